using System.Security.Cryptography;
using System.Text;
using HotBag.Bench.Report;
using HotBag.Server;

namespace HotBag.Bench.Sync;

/// <summary>
/// The up-to-date check by SHA-256 against the same check by MD5, whole processes of
/// bench/HotBag.SyncClient side by side in one run: one device holding every file of
/// 2,000 × 256 KiB (and of 10,000 × 4 KiB), checked against a manifest whose lines carry each
/// file's SHA-256 and against the same manifest without it, rounds alternating, warm page cache.
/// Nothing is downloaded: the pass is the manifest fetch and the check. The results go to "digest.json".
/// </summary>
public static class DigestCheckBench
{
    public static int Run(IReadOnlyList<string> args)
    {
        string root = args.Count > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "hotbag-digest-bench");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        using var key = ManifestSignature.CreateKey();
        string publicKey = ManifestSignature.PublicKeyText(key);
        var trees = new[]
        {
            ("check", SyncBench.Tree(root, "check", key, Enumerable.Range(0, 2000).Select(i => ($"d{i % 20}/f{i}.bin", 256 * 1024)))),
            ("checksmall", SyncBench.Tree(root, "checksmall", key, Enumerable.Range(0, 10000).Select(i => ($"d{i % 100}/f{i}.bin", 4096)))),
        };
        var warm = SyncBench.Tree(root, "warm", key, Enumerable.Range(0, 20).Select(i => ($"w{i}.bin", 4096)));
        foreach (var (name, tree) in trees) WithSha256(tree, Path.Combine(root, name + "-sha256"), key);
        using var server = ResourceServer.Start(root, 0, new ResourceServerOptions { RequestLog = null });
        string Assets(string name) => $"{server.Url}{name}/assets/";

        double loadBefore = ResultFile.LoadAverage();
        var values = new Dictionary<string, double>();
        foreach (var (name, tree) in trees)
        {
            string device = "device-" + name;
            SyncBench.CopyTree(Path.Combine(tree, "assets"), Path.Combine(root, device, "hotbag"));
            double By(string served) => SyncBench.Client(publicKey, root, ("device-warm", Assets("warm")), (device, Assets(served))).Seconds;
            // The two manifests are of one version with other bytes, which a device takes only once: it forgets each round's release.
            void Prepare()
            {
                SyncBench.ResetDevice(root, "device-warm");
                foreach (string kept in new[] { ".release", ".accepted" }) File.Delete(Path.Combine(root, device, "hotbag" + kept));
            }
            (values[$"{name}.sha256"], values[$"{name}.md5"]) = SyncBench.Alternating(() => By(name + "-sha256"), () => By(name), Prepare, Prepare);
        }

        new ResultFile { Name = "digest", Load = [loadBefore, ResultFile.LoadAverage()], Values = values }.Save();
        Directory.Delete(root, true);
        return 0;
    }

    /// <summary>Writes TARGET/assets with the tree's manifest, each line given the file's SHA-256 as its fourth field, signed; no files (nothing is fetched).</summary>
    private static void WithSha256(string tree, string target, ECDsa key)
    {
        string assets = Path.Combine(tree, "assets");
        var manifest = new StringBuilder();
        foreach (string line in File.ReadLines(Path.Combine(assets, "files.txt")).Where(l => l.Length > 0))
        {
            string path = line.Split('|')[0];
            manifest.Append(line).Append('|').Append(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(assets, path))))).Append('\n');
        }
        byte[] bytes = Encoding.UTF8.GetBytes(manifest.ToString());
        string targetAssets = Path.Combine(target, "assets");
        Directory.CreateDirectory(targetAssets);
        File.WriteAllBytes(Path.Combine(targetAssets, "files.txt"), bytes);
        File.WriteAllText(Path.Combine(targetAssets, ManifestRelease.FileName), ManifestRelease.For(bytes, 1, DateTimeOffset.UtcNow).Sign(key));
    }
}
