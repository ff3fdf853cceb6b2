using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using HotBag.Bench.Report;
using HotBag.Engine;
using HotBag.Pack.Cli;

namespace HotBag.Bench.Sync;

/// <summary>
/// Changed files as patches against the version a device holds, in two cases: the sample game's
/// version 1 to version 2 (build/sample, from scripts/build-sample.sh) and a synthetic 50 MiB
/// bundle of 1,000 entries of which 10 change. Each case publishes both versions with
/// <c>hotbag-pack publish</c> into two origins, one with patches and one without, served by
/// nginx with Varnish in front. Measured: the bytes a device on version 1 receives from nginx for
/// the pass to version 2, with patches and whole; the listed patches' size against the zstd
/// command line's <c>--patch-from</c> (level 19, long mode) and bsdiff on the same pairs; the
/// apply throughput (result bytes per second, with the SHA-256 the manifest's lines are checked by) against the zstd command line's
/// decompression with the same base; the publish of version 2 with and without the patch step;
/// and the pass through a warm Varnish with and without patches. Results go to "patch.json".
/// </summary>
public static partial class PatchBench
{
    private const int Rounds = 5;
    /// <summary>The command line at its best (level 19, long mode) as the baseline of publish's patches (its default level).</summary>
    private const int CliLevel = 19;

    public static int Run(IReadOnlyList<string> args)
    {
        // From the repository's root: the sample's build and its signing key are there.
        string sample = args.Count > 0 ? args[0] : "build/sample";
        string root = Path.Combine(Path.GetTempPath(), "hotbag-patch-bench");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        Directory.CreateDirectory(root);
        Log.SetSinks();
        Platform.Current = RuntimePlatform.LinuxPlayer;
        double loadBefore = ResultFile.LoadAverage();
        var values = new Dictionary<string, double>();
        try
        {
            string key = Path.Combine(root, "sign.pem");
            Pack("keygen", key);
            var synthetic = Synthetic();
            PackageVersion(root, key, 1, synthetic.V1);
            PackageVersion(root, key, 2, synthetic.V2);
            Measure("synthetic", root, key, Path.Combine(root, "out1", "server"), Path.Combine(root, "out2", "server"),
                Path.Combine(root, "out1", "package", "buildsettings.json"), values);

            string sampleKey = ".keys/sample-signing.pem";
            if (Directory.Exists(Path.Combine(sample, "v2", "server")) && File.Exists(sampleKey))
                Measure("sample", root, sampleKey, Path.Combine(sample, "v1", "server"), Path.Combine(sample, "v2", "server"),
                    Path.Combine(sample, "v1", "package", "buildsettings.json"), values);
            else Console.Error.WriteLine($"patch: no sample build in {sample} (run scripts/build-sample.sh); its rows are not measured");
        }
        finally { Directory.Delete(root, true); }
        new ResultFile { Name = "patch", Load = [loadBefore, ResultFile.LoadAverage()], Values = values }.Save();
        return 0;
    }

    /// <summary>Version 1: one 50 MiB bundle of 1,000 entries of 52,428 bytes and a small module; version 2 rewrites every hundredth entry.</summary>
    private static (Dictionary<string, byte[]> V1, Dictionary<string, byte[]> V2) Synthetic()
    {
        const int entries = 1000, entry = 50 * 1024 * 1024 / entries;
        byte[] bundle = new byte[entries * entry];
        new Random(1).NextBytes(bundle);
        byte[] changed = (byte[])bundle.Clone();
        for (int i = 0; i < entries; i += 100) new Random(1000 + i).NextBytes(changed.AsSpan(i * entry, entry));
        byte[] module = new byte[300_000];
        new Random(2).NextBytes(module);
        return (new() { ["bundles/world.trove"] = bundle, ["tessinhot.dll"] = module },
                new() { ["bundles/world.trove"] = changed, ["tessinhot.dll"] = module });
    }

    private static void Measure(string name, string root, string key, string tree1, string tree2, string settings, Dictionary<string, double> values)
    {
        string served = Path.Combine(root, name);
        string patched = Path.Combine(served, "patched"), whole = Path.Combine(served, "whole");
        string publicKey = settings;
        Pack("publish", tree1, patched, "--key", publicKey, "--patch-key", key);
        Pack("publish", tree1, whole, "--key", publicKey);
        values[$"{name}.publish.patched.s"] = Timed(() => Pack("publish", tree2, patched, "--key", publicKey, "--patch-key", key));
        values[$"{name}.publish.whole.s"] = Timed(() => Pack("publish", tree2, whole, "--key", publicKey));

        string assets1 = Path.Combine(tree1, "assets"), assets2 = Path.Combine(tree2, "assets");
        var v1 = Listed(assets1);
        var changed = Listed(assets2).Where(f => v1.TryGetValue(f.Key, out var d) && d != f.Value).Select(f => f.Key).ToList();
        long v1Bytes = changed.Sum(f => new FileInfo(Path.Combine(assets1, f)).Length);
        long v2Bytes = changed.Sum(f => new FileInfo(Path.Combine(assets2, f)).Length);
        values[$"{name}.changedFiles"] = changed.Count;
        values[$"{name}.changedBytes"] = v2Bytes;

        // Patch sizes of the listed pairs against the command lines on the same pairs.
        string patchedAssets = Path.Combine(patched, "assets");
        var list = PatchList.ReadUnchecked(File.ReadAllText(Path.Combine(patchedAssets, PatchList.FileName)))!;
        var pairs = changed.Select(f => (Path: f, Patch: list.Find(v1[f], Listed(assets2)[f]))).Where(p => p.Patch is not null).ToList();
        values[$"{name}.patchedFiles"] = pairs.Count;
        values[$"{name}.patchedFileBytes"] = pairs.Sum(p => new FileInfo(Path.Combine(assets2, p.Path)).Length);
        values[$"{name}.patch.ours.bytes"] = pairs.Sum(p => p.Patch!.Size);
        string work = Path.Combine(root, name + "-work");
        Directory.CreateDirectory(work);
        long zstdBytes = 0, bsdiffBytes = 0;
        double bsdiffSeconds = 0;
        foreach (var (path, _) in pairs)
        {
            string from = Path.Combine(assets1, path), to = Path.Combine(assets2, path);
            int windowLog = FilePatch.WindowLogFor(Math.Max(new FileInfo(from).Length, new FileInfo(to).Length));
            Command("zstd", "-q", "-f", $"-{CliLevel}", $"--long={windowLog}", $"--patch-from={from}", to, "-o", Path.Combine(work, "cli.zst"));
            zstdBytes += new FileInfo(Path.Combine(work, "cli.zst")).Length;
            bsdiffSeconds += Timed(() => Command("bsdiff", from, to, Path.Combine(work, "bs.patch")));
            bsdiffBytes += new FileInfo(Path.Combine(work, "bs.patch")).Length;
        }
        values[$"{name}.patch.zstdCli.bytes"] = zstdBytes;
        values[$"{name}.patch.bsdiff.bytes"] = bsdiffBytes;
        values[$"{name}.patch.bsdiff.s"] = bsdiffSeconds;

        // Apply throughput: ours in this process (with the result's SHA-256, as the pass checks it) against the zstd
        // command line's decompression with the same base, whole processes, warm page cache.
        if (pairs.Count > 0)
        {
            var ours = new List<double>();
            var cli = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                ours.Add(Timed(() =>
                {
                    foreach (var (path, patch) in pairs)
                        FilePatch.Apply(Path.Combine(assets1, path), Path.Combine(patchedAssets, patch!.Path), Path.Combine(work, "out"), 1L << 31, long.MaxValue,
                            digestBy: HashAlgorithmName.SHA256);
                }));
                cli.Add(Timed(() =>
                {
                    foreach (var (path, patch) in pairs)
                        Command("zstd", "-q", "-f", "-d", "--long=31", $"--patch-from={Path.Combine(assets1, path)}", Path.Combine(patchedAssets, patch!.Path), "-o", Path.Combine(work, "out"));
                }));
            }
            double resultMb = pairs.Sum(p => new FileInfo(Path.Combine(assets2, p.Path)).Length) / 1e6;
            values[$"{name}.apply.ours.MBps"] = resultMb / Median(ours);
            values[$"{name}.apply.zstdCli.MBps"] = resultMb / Median(cli);
        }

        // The pass: a device holding version 1 updates to version 2, from nginx (bytes counted in
        // its access log) and through a warm Varnish (time), with patches and whole.
        using var nginx = new NginxServer(served, """location ~ /files\.txt(\.release|\.patches)?$ { add_header Cache-Control "no-cache"; }""", logAccess: true);
        using var edge = new VarnishServer(nginx.Port);
        if ((nginx.Unavailable ?? edge.Unavailable) is { } why)
        {
            Console.Error.WriteLine($"patch: {why}; the pass rows of {name} are not measured");
            return;
        }
        BuildSettings.Current = BuildSettings.Load(settings);
        foreach (var (kind, folder) in new[] { ("patched", "patched"), ("whole", "whole") })
        {
            int before = AccessLines(nginx).Count;
            Pass(root, assets1, nginx.Url + folder + "/assets/");
            values[$"{name}.wire.{kind}.bytes"] = AccessLines(nginx).Skip(before).Sum(l => l.Bytes);
            Pass(root, assets1, edge.Url + folder + "/assets/");  // warms the edge
            var seconds = Enumerable.Range(0, Rounds).Select(_ => Pass(root, assets1, edge.Url + folder + "/assets/")).ToList();
            values[$"{name}.edgePass.{kind}.s"] = Median(seconds);
        }
        values[$"{name}.wire.v1ChangedBytes"] = v1Bytes;
    }

    /// <summary>One update pass of a device whose data directory holds version 1 (the files of <paramref name="assets1"/>); its time in seconds.</summary>
    private static double Pass(string root, string assets1, string serverPath)
    {
        string persistent = Path.Combine(root, "device-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(persistent, "hotbag");
        foreach (var (path, _) in Listed(assets1))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(data, path))!);
            File.Copy(Path.Combine(assets1, path), Path.Combine(data, path));
        }
        File.Copy(Path.Combine(assets1, "files.txt"), Path.Combine(data, "files.txt"));
        Platform.PersistentDataPath = persistent;
        HotBagConfig.ServerPath = serverPath;
        using var loop = new EngineLoop(new HeadlessBackend());
        var sync = new SceneObject("device").AddComponent<HotUpDate>();
        var watch = Stopwatch.StartNew();
        bool started = false;
        loop.FrameEnded += l =>
        {
            if (!started) sync.HotStart(null, hotupdate: true);
            started = true;
            if (sync.info.state is 200 or 999 || watch.Elapsed > TimeSpan.FromMinutes(2)) l.Quit();
        };
        loop.Run();
        double seconds = watch.Elapsed.TotalSeconds;
        if (sync.info.state != 200) throw new InvalidOperationException($"the pass from {serverPath} ended in {sync.info.state}: {sync.info.err}");
        Directory.Delete(persistent, true);
        return seconds;
    }

    private static Dictionary<string, string> Listed(string assets) =>
        ResourceManifest.Parse(File.ReadAllText(Path.Combine(assets, "files.txt"), Encoding.UTF8)).UpdateEntries
            .Where(e => e.Digest is not null).ToDictionary(e => e.Path, e => e.Digest!.ToLowerInvariant());

    [GeneratedRegex("\"GET (\\S+) HTTP/1\\.1\" (\\d+) (\\d+)")]
    private static partial Regex AccessLine();

    private static List<(string Url, long Bytes)> AccessLines(NginxServer nginx) => File.Exists(nginx.AccessLogFile)
        ? File.ReadAllLines(nginx.AccessLogFile).Select(l => AccessLine().Match(l)).Where(m => m.Success)
            .Select(m => (m.Groups[1].Value, long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))).ToList()
        : [];

    private static void PackageVersion(string root, string key, int version, Dictionary<string, byte[]> files)
    {
        string content = Path.Combine(root, "content" + version);
        foreach (var (path, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, path))!);
            File.WriteAllBytes(Path.Combine(content, path), bytes);
        }
        Pack("package", content, "--out", Path.Combine(root, "out" + version), "--key", key, "--version", version.ToString(CultureInfo.InvariantCulture));
    }

    private static void Pack(params string[] args)
    {
        var error = new StringWriter();
        if (PackCli.Run(args, TextWriter.Null, error, interactive: false) != 0) throw new InvalidOperationException($"hotbag-pack {args[0]}: {error}");
        if (args[0] == "publish" && error.ToString().Split('\n').FirstOrDefault(l => l.StartsWith("patches:", StringComparison.Ordinal)) is { } report)
            Console.WriteLine(report);
    }

    private static void Command(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {error}");
    }

    private static double Timed(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
