/*
 * Writes the fixture that the bundle load benchmarks read. The constructor does all the work, so
 * an instance is ready once it exists; the benchmarks then pass Url to RES.Initialize or read
 * BundlePath directly. Dispose removes the directory, so the creator must call it.
 */
using System.Text;
using HotBag.Engine;

namespace HotBag.Bench.Bundles;

/// <summary>A bundle directory with one 50 MiB bundle "big" of 1,000 objects (999 stored data
/// files of random bytes, as image data is, and the template "Hero") and its manifest bundle.</summary>
internal sealed class BigBundle : IDisposable
{
    public const int Objects = 1000;
    public const long TargetBytes = 50L << 20;

    public BigBundle()
    {
        Directory.CreateDirectory(Url);
        var random = new Random(1);
        var writer = new BundleWriter("big");
        // 52,428,800 / 999 rounds down to 52,481 bytes each, 281 bytes under the target in all;
        // the 1,000th object is the template.
        int size = (int)(TargetBytes / (Objects - 1));
        for (int i = 0; i < Objects - 1; i++)
        {
            var data = new byte[size];
            random.NextBytes(data);
            writer.Add(AssetKind.Text, $"blob{i:D4}", $"text/blob{i:D4}.bin", data, alreadyCompressed: true);
        }
        writer.Add(AssetKind.Template, "Hero", "templates/Hero.json", Encoding.UTF8.GetBytes(
            """{"name": "Hero", "children": [{"name": "Body"}, {"name": "Hat", "ui": true}]}"""));
        File.WriteAllBytes(BundlePath, writer.ToBytes());

        var manifest = new BundleWriter("hotbagtemporary");
        manifest.Add(AssetKind.Manifest, BundleManifest.ObjectName, "manifest.json",
            BundleManifest.FromDirectDependencies(new Dictionary<string, string[]> { ["big"] = Array.Empty<string>() }).ToJson());
        File.WriteAllBytes(Url + "HotBagTemporary", manifest.ToBytes());
    }

    /// <summary>
    /// Set before the constructor body runs, which needs it. The trailing slash lets file names be
    /// appended by plain concatenation.
    /// </summary>
    public string Url { get; } = Path.Combine(Path.GetTempPath(), "hotbag-bench-" + Guid.NewGuid().ToString("N")[..8]) + "/";

    public string BundlePath => Url + "big.trove";

    public void Dispose() => Directory.Delete(Url, recursive: true);
}
