/*
 * Times curl and aria2c as outside commands fetching a list of files, for comparison with the
 * player's pass. Each run empties its output directory and writes its URLs to a list file under
 * the root before the clock starts, so the returned seconds cover only the processes. Both curl
 * variants write into the same "curl" directory, so their runs must not overlap. A nonzero exit
 * code throws instead of returning a time.
 */
using System.Diagnostics;

namespace HotBag.GameBench;

/// <summary>The baselines of the player's pass: curl (one process, or several at once) and aria2c fetching the same files, timed as whole processes.</summary>
internal static class Downloaders
{
    /// <summary>curl in one process with keep-alive; with <paramref name="parallel"/> above 1, <c>--parallel --parallel-max N</c>.</summary>
    public static double Curl(string root, string assetsUrl, IEnumerable<string> files, int parallel)
    {
        string dir = Fresh(root, "curl");
        string config = Path.Combine(root, "curl.config");
        File.WriteAllLines(config, files.SelectMany(f => new[] { $"url = \"{assetsUrl}{f}\"", $"output = \"{Path.Combine(dir, f)}\"" }));
        string[] args = parallel > 1
            ? ["-s", "-f", "--create-dirs", "--parallel", "--parallel-max", $"{parallel}", "-K", config]
            : ["-s", "-f", "--create-dirs", "-K", config];
        return Timed("curl", args);
    }

    /// <summary>N curl processes at once, each fetching every Nth file one after another on one connection.</summary>
    public static double CurlProcesses(string root, string assetsUrl, IReadOnlyList<string> files, int processes)
    {
        string dir = Fresh(root, "curl");
        // ToList runs the lazy query here, so the config files are written before the clock
        // starts.
        var configs = Enumerable.Range(0, processes).Select(i =>
        {
            string config = Path.Combine(root, $"curl-{i}.config");
            // With 4 processes, process 1 takes the files at indexes 1, 5, 9 and so on; with fewer
            // files than processes, some config would name no URL.
            File.WriteAllLines(config, files.Where((_, j) => j % processes == i)
                .SelectMany(f => new[] { $"url = \"{assetsUrl}{f}\"", $"output = \"{Path.Combine(dir, f)}\"" }));
            return config;
        }).ToList();
        var watch = Stopwatch.StartNew();
        // ToList launches all the processes before the first wait; left lazy, the loop would start
        // each one only after the previous had exited.
        var started = configs.Select(c => Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "--create-dirs", "-K", c]))!).ToList();
        foreach (var process in started)
        {
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"curl exited with {process.ExitCode}");
        }
        double seconds = watch.Elapsed.TotalSeconds;
        foreach (var process in started) process.Dispose();
        return seconds;
    }

    /// <summary>aria2c with <c>-j N</c>, one connection per file.</summary>
    public static double Aria2(string root, string assetsUrl, IEnumerable<string> files, int parallel)
    {
        string dir = Fresh(root, "aria2c");
        string list = Path.Combine(root, "aria2.list");
        // aria2c reads an indented line as an option of the URL above it, and resolves out against
        // the -d directory.
        File.WriteAllLines(list, files.SelectMany(f => new[] { assetsUrl + f, $"  out={f}" }));
        return Timed("aria2c", ["-q", "-j", $"{parallel}", "-x", "1", "-s", "1", "-d", dir, "-i", list,
            "--file-allocation=none", "--allow-overwrite=true", "--auto-file-renaming=false", "--summary-interval=0", "--console-log-level=error"]);
    }

    private static double Timed(string program, string[] args)
    {
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        // Draining stderr before waiting keeps a full pipe from blocking the child.
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} exited with {process.ExitCode}: {error}");
        return watch.Elapsed.TotalSeconds;
    }

    private static string Fresh(string root, string name)
    {
        string dir = Path.Combine(root, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
