using System.Text;
using HotBag;

namespace HotBag.DecodeProbe.Probes;

/// <summary>"files.txt" as the sync and the release load read it.</summary>
public sealed class ManifestProbe : IDecodeProbe
{
    public string Kind => "manifest";

    public string Decode(byte[] input)
    {
        var manifest = ResourceManifest.Parse(Encoding.UTF8.GetString(input));
        return $"{manifest.Entries.Count} entries";
    }

    public bool IsDocumentedError(Exception error) => false;
}
