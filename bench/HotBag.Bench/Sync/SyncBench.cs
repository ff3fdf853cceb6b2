using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using HotBag.Bench.Report;
using HotBag.Server;

namespace HotBag.Bench.Sync;

/// <summary>
/// Whole-process sync benchmarks against command-line baselines on the same files, side by side
/// in one run: (a) the up-to-date check of 2,000 × 256 KiB and of 10,000 × 4 KiB against md5sum
/// in one process per core and, as context, in one process, with a warm page cache (the files were just written and read) and a cold one (the files
/// dropped from the page cache before each side's round); the measured pass follows a 20-file
/// pass in the same process, and the rounds take ours and the two md5sums in turn; (b) one 256 MiB file
/// against curl, with the sync's peak memory. The server is the loopback resource server.
/// The sync of many small files is measured inside the player (HotBag.GameBench player-sync).
/// The results go to "sync.json".
/// </summary>
public static class SyncBench
{
    private const int Rounds = 3, CheckRounds = 7;

    public static int Run(IReadOnlyList<string> args)
    {
        string root = args.Count > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "hotbag-sync-bench");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        using var key = ManifestSignature.CreateKey();
        string publicKey = ManifestSignature.PublicKeyText(key);

        var check = Tree(root, "check", key, Enumerable.Range(0, 2000).Select(i => ($"d{i % 20}/f{i}.bin", 256 * 1024)));
        var manySmall = Tree(root, "checksmall", key, Enumerable.Range(0, 10000).Select(i => ($"d{i % 100}/f{i}.bin", 4096)));
        var big = Tree(root, "big", key, [("big.bin", 256 << 20)]);
        var warm = Tree(root, "warm", key, Enumerable.Range(0, 20).Select(i => ($"w{i}.bin", 4096)));
        using var server = ResourceServer.Start(root, 0, new ResourceServerOptions { RequestLog = null });
        string Assets(string name) => $"{server.Url}{name}/assets/";

        double loadBefore = ResultFile.LoadAverage();
        // (a) up-to-date check: the data directory already holds every file; rounds alternate.
        CopyTree(Path.Combine(check, "assets"), Path.Combine(root, "device-check", "hotbag"));
        CopyTree(Path.Combine(manySmall, "assets"), Path.Combine(root, "device-checksmall", "hotbag"));
        var values = new Dictionary<string, double>();
        foreach (var (name, tree) in new[] { ("check", check), ("checksmall", manySmall) })
        {
            var files = ListedFiles(tree).Select(f => Path.Combine(root, "device-" + name, "hotbag", f)).ToList();
            double Ours() => Client(publicKey, root, ("device-warm", Assets("warm")), ("device-" + name, Assets(name))).Seconds;
            double Md5() => CommandBaselines.Md5One(root, files);
            double Md5Parallel() => CommandBaselines.Md5Parallel(root, files);
            void Warm() => ResetDevice(root, "device-warm");
            void Cold() => PageCache.Evict(files);
            var warmCache = Alternating((Ours, Warm), (Md5Parallel, null), (Md5, null));
            (values[$"{name}.ours"], values[$"{name}.md5Parallel"], values[$"{name}.md5sum"]) = (warmCache[0], warmCache[1], warmCache[2]);
            var coldCache = Alternating((Ours, () => { Warm(); Cold(); }), (Md5Parallel, Cold), (Md5, Cold));
            (values[$"{name}.cold.ours"], values[$"{name}.cold.md5Parallel"], values[$"{name}.cold.md5sum"]) = (coldCache[0], coldCache[1], coldCache[2]);
        }

        // (b) one 256 MiB file, with the syncing process's peak memory.
        long peak = 0;
        var bigOurs = Median(() =>
        {
            var r = Client(publicKey, root, ("device-warm", Assets("warm")), ("device-big", Assets("big")));
            peak = Math.Max(peak, r.Peak);
            return r.Seconds;
        }, () => { ResetDevice(root, "device-warm"); ResetDevice(root, "device-big"); });
        var bigCurl = Median(() => Curl(root, "curl-big", Assets("big"), ["big.bin"]), null);
        // Context: a verified download cannot finish before the file's MD5 can be computed.
        var bigMd5 = Median(() => Timed("md5sum", [Path.Combine(big, "assets", "big.bin")]), null);

        new ResultFile
        {
            Name = "sync",
            Load = [loadBefore, ResultFile.LoadAverage()],
            Values = new(values)
            {
                ["big.ours"] = bigOurs, ["big.curl"] = bigCurl, ["big.md5sum"] = bigMd5,
                ["big.peakBytes"] = peak, ["big.fileBytes"] = 256 << 20,
            },
        }.Save();
        Directory.Delete(root, true);
        return 0;
    }

    /// <summary>Writes random files and their signed manifest (with sizes) under ROOT/NAME/assets; returns ROOT/NAME.</summary>
    internal static string Tree(string root, string name, ECDsa key, IEnumerable<(string Path, int Size)> files)
    {
        string assets = Path.Combine(root, name, "assets");
        var manifest = new StringBuilder();
        foreach (var (path, size) in files)
        {
            string full = Path.Combine(assets, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            byte[] content = RandomNumberGenerator.GetBytes(size);
            File.WriteAllBytes(full, content);
            manifest.Append(path).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(content))).Append('|').Append(size).Append('\n');
        }
        byte[] bytes = Encoding.UTF8.GetBytes(manifest.ToString());
        File.WriteAllBytes(Path.Combine(assets, "files.txt"), bytes);
        File.WriteAllText(Path.Combine(assets, "files.txt.sig"), ManifestSignature.Sign(bytes, key));
        File.WriteAllText(Path.Combine(assets, ManifestRelease.FileName), ManifestRelease.For(bytes, 1, DateTimeOffset.UtcNow).Sign(key));
        return Path.Combine(root, name);
    }

    internal static List<string> ListedFiles(string tree) =>
        File.ReadLines(Path.Combine(tree, "assets", "files.txt")).Where(l => l.Length > 0).Select(l => l.Split('|')[0]).ToList();

    internal static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>An empty data directory with an empty manifest and no release accepted before (a device that never
    /// synced, so a tree of another content under the same version is taken): the next start runs only the update pass.</summary>
    internal static void ResetDevice(string root, string name)
    {
        string data = Path.Combine(root, name, "hotbag");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        foreach (string kept in new[] { ".release", ".accepted" }) File.Delete(data + kept);
        File.WriteAllText(Path.Combine(data, "files.txt"), "");
    }

    /// <summary>Medians of both sides over rounds that alternate ours and the baseline, after one untimed round of each;
    /// <paramref name="prepare"/> and <paramref name="prepareBaseline"/> run untimed before each side's round.</summary>
    internal static (double Ours, double Baseline) Alternating(Func<double> ours, Func<double> baseline, Action? prepare = null, Action? prepareBaseline = null)
    {
        var medians = Alternating((ours, prepare), (baseline, prepareBaseline));
        return (medians[0], medians[1]);
    }

    /// <summary>Medians of every side over rounds that take the sides in turn, after one untimed round of each;
    /// a side's preparation runs untimed before each of its rounds.</summary>
    internal static double[] Alternating(params (Func<double> Measure, Action? Prepare)[] sides)
    {
        double Once((Func<double> Measure, Action? Prepare) side)
        {
            side.Prepare?.Invoke();
            return side.Measure();
        }
        foreach (var side in sides) Once(side);
        var times = sides.Select(_ => new List<double>()).ToArray();
        for (int i = 0; i < CheckRounds; i++)
            for (int s = 0; s < sides.Length; s++) times[s].Add(Once(sides[s]));
        return times.Select(t => t.Order().ElementAt(CheckRounds / 2)).ToArray();
    }

    private static double Median(Func<double> measure, Action? prepare)
    {
        var times = new List<double>();
        for (int i = 0; i < Rounds; i++)
        {
            prepare?.Invoke();
            times.Add(measure());
        }
        times.Sort();
        return times[Rounds / 2];
    }

    internal static (double Seconds, long Peak) Client(string publicKey, string root, params (string Device, string Url)[] passes)
    {
        var args = new List<string> { SyncClientProcess.Dll, publicKey };
        foreach (var (device, url) in passes)
        {
            args.Add(Path.Combine(root, device));
            args.Add(url);
        }
        var (output, _) = RunProcess("dotnet", args);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        double seconds = double.Parse(lines.Last(l => l.StartsWith("pass ")).Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        long peak = long.Parse(lines.Last(l => l.StartsWith("peak ")).Split(' ')[1]);
        return (seconds, peak);
    }

    private static double Curl(string root, string name, string assetsUrl, IEnumerable<string> files)
    {
        string dir = Path.Combine(root, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        string config = Path.Combine(root, name + ".curl");
        File.WriteAllLines(config, files.SelectMany(f => new[] { $"url = \"{assetsUrl}{f}\"", $"output = \"{Path.Combine(dir, f)}\"" }));
        return Timed("curl", ["-s", "-f", "--create-dirs", "-K", config]);
    }

    internal static double Timed(string program, IEnumerable<string> args)
    {
        var watch = Stopwatch.StartNew();
        RunProcess(program, args);
        return watch.Elapsed.TotalSeconds;
    }

    internal static (string Out, string Error) RunProcess(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} exited with {process.ExitCode}: {error.Result}");
        return (output, error.Result);
    }
}
