using System.Diagnostics;

namespace HotBag.Bench.Sync;

/// <summary>
/// The command-line yardsticks the sync is measured against, timed as whole processes: md5sum in
/// one process per core and in one process, curl with <c>--parallel</c> and as several curl
/// processes at once. <paramref name="wrap"/> (where a method takes it) runs each command inside
/// another, as <c>ip netns exec NS</c> does for a network namespace.
/// </summary>
internal static class CommandBaselines
{
    /// <summary>md5sum in one process per core, the files split evenly among them (<c>xargs -0 -P CORES -n SHARE</c>).</summary>
    public static double Md5Parallel(string root, IReadOnlyCollection<string> files)
    {
        int cores = Environment.ProcessorCount;
        int share = (files.Count + cores - 1) / cores;
        return SyncBench.Timed("sh", ["-c", $"xargs -0 -P {cores} -n {share} md5sum < '{Md5List(root, files)}' > /dev/null"]);
    }

    /// <summary>One md5sum process over every file (xargs only splits the command line).</summary>
    public static double Md5One(string root, IReadOnlyCollection<string> files) =>
        SyncBench.Timed("sh", ["-c", $"xargs -0 md5sum < '{Md5List(root, files)}' > /dev/null"]);

    private static string Md5List(string root, IReadOnlyCollection<string> files)
    {
        string list = Path.Combine(root, "md5.list");
        File.WriteAllText(list, string.Join('\0', files));
        return list;
    }

    /// <summary><c>curl --parallel --parallel-max N</c> in one process, into a fresh ROOT/curl.</summary>
    public static double CurlParallel(string root, string assetsUrl, IReadOnlyList<string> files, int inFlight, string[]? wrap = null)
    {
        string dir = Fresh(root, "curl");
        string config = CurlConfig(root, "curl-all", assetsUrl, dir, files);
        string[] command = [.. wrap ?? [], "curl", "-s", "-f", "--create-dirs", "--parallel", "--parallel-max", $"{inFlight}", "-K", config];
        return SyncBench.Timed(command[0], command[1..]);
    }

    /// <summary>N curl processes at once, each fetching every Nth file one after another on one connection, into a fresh ROOT/curl.</summary>
    public static double CurlProcesses(string root, string assetsUrl, IReadOnlyList<string> files, int processes, string[]? wrap = null)
    {
        string dir = Fresh(root, "curl");
        var configs = Enumerable.Range(0, processes)
            .Select(i => CurlConfig(root, $"curl-{i}", assetsUrl, dir, files.Where((_, j) => j % processes == i).ToList())).ToList();
        var watch = Stopwatch.StartNew();
        var started = configs.Select(c =>
        {
            string[] command = [.. wrap ?? [], "curl", "-s", "-f", "--create-dirs", "-K", c];
            return Process.Start(new ProcessStartInfo(command[0], command[1..]))!;
        }).ToList();
        foreach (var process in started)
        {
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"curl exited with {process.ExitCode}");
        }
        double seconds = watch.Elapsed.TotalSeconds;
        foreach (var process in started) process.Dispose();
        return seconds;
    }

    private static string CurlConfig(string root, string name, string assetsUrl, string dir, IEnumerable<string> files)
    {
        string config = Path.Combine(root, name + ".curl");
        File.WriteAllLines(config, files.SelectMany(f => new[] { $"url = \"{assetsUrl}{f}\"", $"output = \"{Path.Combine(dir, f)}\"" }));
        return config;
    }

    private static string Fresh(string root, string name)
    {
        string dir = Path.Combine(root, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
