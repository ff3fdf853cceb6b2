using HotBag;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag.DecodeProbe.Probes;

/// <summary>
/// Puts the input in a bundle directory as "probe.trove" and has the shell's loader load it
/// twice, as a game would, then decodes every object of the bundle when it opened. The loader's
/// documented answer for a bad file is null, so every input decodes; the summary says what came
/// back and how many error lines were written.
/// </summary>
public sealed class BundleLoaderProbe : IDecodeProbe
{
    public string Kind => "loader";

    public string Decode(byte[] input)
    {
        var dir = Directory.CreateTempSubdirectory("hotbag-loader-probe-");
        try
        {
            var manifest = new BundleWriter(HotBagConfig.temporary);
            manifest.Add(AssetKind.Manifest, BundleManifest.ObjectName, "manifest.json",
                BundleManifest.FromDirectDependencies(new Dictionary<string, string[]> { ["probe"] = [] }).ToJson());
            File.WriteAllBytes(Path.Combine(dir.FullName, HotBagConfig.temporary), manifest.ToBytes());
            File.WriteAllBytes(Path.Combine(dir.FullName, "probe" + HotBagConfig.ExtName), input);

            using var log = new LogCapture();
            RES.Initialize(dir.FullName + "/");
            var first = RES.LoadSpriteList("probe");
            var second = RES.LoadSpriteList("probe");
            string Describe(Sprite[]? sprites) => sprites is null ? "null" : $"{sprites.Length} sprites";
            string objects = first is null ? "" : $", {Bundle.FindOpen("probe")!.LoadAll<EngineObject>().Length} objects";
            return $"{Describe(first)}, then {Describe(second)}{objects}; {log.Errors.Count()} error lines";
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    public bool IsDocumentedError(Exception error) => false;
}
