/*
 * Opens the input as a bundle, loads its contents as EngineObject, and reports how many came out
 * against how many it lists; InvalidDataException alone counts as a refusal.
 */
using HotBag.Engine;

namespace HotBag.DecodeProbe.Probes;

/// <summary>Opens a bundle and decodes every object in it.</summary>
public sealed class BundleProbe : IDecodeProbe
{
    public string Kind => "bundle";

    public string Decode(byte[] input)
    {
        var bundle = Bundle.Open(input);
        var decoded = bundle.LoadAll<EngineObject>();
        return $"bundle \"{bundle.Name}\": {decoded.Length} of {bundle.Contents.Count} objects decoded";
    }

    public bool IsDocumentedError(Exception error) => error is InvalidDataException;
}
