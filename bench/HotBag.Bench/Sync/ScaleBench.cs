using System.Diagnostics;
using System.Globalization;
using HotBag.Bench.Report;

namespace HotBag.Bench.Sync;

/// <summary>
/// The sync at a big game's scale, whole processes side by side in one run, served by nginx on
/// loopback: for 1,000, 10,000 and 100,000 files of 4 KiB (a) the update pass from an empty data
/// directory, 4 downloads at once, against <c>curl --parallel --parallel-max 4</c> and against 4
/// curl processes each fetching a quarter of the files; (b) the up-to-date check of the full data
/// directory (warm page cache) against md5sum in as many processes as the machine has cores
/// (<c>xargs -P</c>, the files split evenly) and, as context, one md5sum process; (c) the peak
/// resident memory of the syncing process in both; and (d) the check of 4 files of 256 MiB against
/// the same two md5sum baselines. Rounds alternate ours and the baselines; medians.
/// The results go to "scale.json".
///   scale [ROOT] [--files N,N,...] [--rounds N] [--no-large] [--keep (the trees, data directories and public key stay in ROOT)]
/// </summary>
public static class ScaleBench
{
    private const int InFlight = 4;

    public static int Run(IReadOnlyList<string> args)
    {
        string root = args.Count > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : Path.Combine(Path.GetTempPath(), "hotbag-scale-bench");
        var sizes = Option(args, "--files")?.Split(',').Select(int.Parse).ToArray() ?? [1000, 10000, 100000];
        int rounds = Option(args, "--rounds") is { } r ? int.Parse(r, CultureInfo.InvariantCulture) : 3;
        bool large = !args.Contains("--no-large"), keep = args.Contains("--keep");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        using var key = ManifestSignature.CreateKey();
        string publicKey = ManifestSignature.PublicKeyText(key);
        SyncBench.Tree(root, "warm", key, Enumerable.Range(0, 20).Select(i => ($"w{i}.bin", 4096)));
        using var nginx = new NginxServer(root);
        if (nginx.Unavailable is { } why) throw new InvalidOperationException(why);
        string Assets(string name) => $"{nginx.Url}{name}/assets/";

        var values = new Dictionary<string, double> { ["cores"] = Environment.ProcessorCount, ["inFlight"] = InFlight };
        var load = new List<double> { ResultFile.LoadAverage() };
        foreach (int n in sizes)
        {
            string name = $"n{n}";
            // Each size has a device of its own, so a kept one (--keep) does not hold the next size's release back.
            string device = $"device-{name}";
            string tree = SyncBench.Tree(root, name, key, Enumerable.Range(0, n).Select(i => ($"d{i / 100}/f{i}.bin", 4096)));
            var listed = SyncBench.ListedFiles(tree);
            values[$"{name}.manifestBytes"] = new FileInfo(Path.Combine(tree, "assets", "files.txt")).Length;
            var times = new Dictionary<string, List<double>>();
            void Add(string figure, double value) => (times.TryGetValue(figure, out var list) ? list : times[figure] = []).Add(value);
            Pass Ours() => Client(publicKey, root, ("device-warm", Assets("warm")), (device, Assets(name)));
            void Reset()
            {
                SyncBench.ResetDevice(root, "device-warm");
                SyncBench.ResetDevice(root, device);
            }

            // (a) the pass from an empty data directory; one untimed round of each side first.
            Reset();
            Ours();
            CommandBaselines.CurlParallel(root, Assets(name), listed, InFlight);
            for (int round = 0; round < rounds; round++)
            {
                Reset();
                var pass = Ours();
                Add("pass", pass.Seconds);
                Add("passWhole", pass.Whole);
                Add("passPeak", pass.Peak);
                Add("passLongestFrameMs", pass.LongestFrame * 1000);
                Add("curlParallel", CommandBaselines.CurlParallel(root, Assets(name), listed, InFlight));
                Add("curlProcesses", CommandBaselines.CurlProcesses(root, Assets(name), listed, InFlight));
            }

            // (b) the check of the data directory the last pass filled.
            var local = listed.Select(f => Path.Combine(root, device, "hotbag", f)).ToList();
            SyncBench.ResetDevice(root, "device-warm");
            Ours();
            CommandBaselines.Md5Parallel(root, local);
            for (int round = 0; round < rounds; round++)
            {
                SyncBench.ResetDevice(root, "device-warm");
                var check = Ours();
                Add("check", check.Seconds);
                Add("checkWhole", check.Whole);
                Add("checkPeak", check.Peak);
                Add("checkLongestFrameMs", check.LongestFrame * 1000);
                Add("md5Parallel", CommandBaselines.Md5Parallel(root, local));
                Add("md5One", CommandBaselines.Md5One(root, local));
            }
            // A longest frame is the worst of the rounds: one long frame is the hitch a player sees.
            foreach (var (figure, list) in times) values[$"{name}.{figure}"] = figure.EndsWith("LongestFrameMs", StringComparison.Ordinal) ? list.Max() : Median(list);
            Console.WriteLine($"{n} x 4 KiB: " + string.Join(", ", times.Select(t => $"{t.Key} {Median(t.Value):G4}")));
            load.Add(ResultFile.LoadAverage());
            if (keep) continue;
            Directory.Delete(tree, true);
            Directory.Delete(Path.Combine(root, device), true);
        }

        if (large)
        {
            // (d) 4 × 256 MiB, checked: the device holds them already.
            string tree = SyncBench.Tree(root, "large", key, Enumerable.Range(0, 4).Select(i => ($"big{i}.bin", 256 << 20)));
            var listed = SyncBench.ListedFiles(tree);
            CopyAssets(tree, Path.Combine(root, "device-large", "hotbag"));
            var local = listed.Select(f => Path.Combine(root, "device-large", "hotbag", f)).ToList();
            var times = new Dictionary<string, List<double>>();
            void Add(string figure, double value) => (times.TryGetValue(figure, out var list) ? list : times[figure] = []).Add(value);
            Pass Ours() => Client(publicKey, root, ("device-warm", Assets("warm")), ("device-large", Assets("large")));
            SyncBench.ResetDevice(root, "device-warm");
            Ours();
            CommandBaselines.Md5Parallel(root, local);
            for (int round = 0; round < rounds; round++)
            {
                SyncBench.ResetDevice(root, "device-warm");
                Add("check", Ours().Seconds);
                Add("md5Parallel", CommandBaselines.Md5Parallel(root, local));
                Add("md5One", CommandBaselines.Md5One(root, local));
            }
            foreach (var (figure, list) in times) values[$"large.{figure}"] = Median(list);
            Console.WriteLine("4 x 256 MiB: " + string.Join(", ", times.Select(t => $"{t.Key} {Median(t.Value):G4}")));
            load.Add(ResultFile.LoadAverage());
        }

        new ResultFile { Name = "scale", Load = [load.Min(), load.Max()], Values = values }.Save();
        if (keep) File.WriteAllText(Path.Combine(root, "public-key.txt"), publicKey);
        else Directory.Delete(root, true);
        return 0;
    }

    private static string? Option(IReadOnlyList<string> args, string name) =>
        args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();

    /// <summary>The last pass's seconds (HotStart to the written manifest) and its longest frame, the whole process's seconds, and its peak resident memory.</summary>
    private readonly record struct Pass(double Seconds, double LongestFrame, double Whole, long Peak);

    private static Pass Client(string publicKey, string root, params (string Device, string Url)[] passes)
    {
        var args = new List<string> { SyncClientProcess.Dll, $"--in-flight={InFlight}", publicKey };
        foreach (var (device, url) in passes)
        {
            args.Add(Path.Combine(root, device));
            args.Add(url);
        }
        var watch = Stopwatch.StartNew();
        var (output, _) = SyncBench.RunProcess("dotnet", args);
        double whole = watch.Elapsed.TotalSeconds;
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var pass = lines.Last(l => l.StartsWith("pass ", StringComparison.Ordinal)).Split(' ');
        long peak = long.Parse(lines.Last(l => l.StartsWith("peak ", StringComparison.Ordinal)).Split(' ')[1], CultureInfo.InvariantCulture);
        return new Pass(double.Parse(pass[1], CultureInfo.InvariantCulture), double.Parse(pass[3], CultureInfo.InvariantCulture), whole, peak);
    }

    private static void CopyAssets(string tree, string data)
    {
        string assets = Path.Combine(tree, "assets");
        foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(data, Path.GetRelativePath(assets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        File.WriteAllText(Path.Combine(data, "files.txt"), "");
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
