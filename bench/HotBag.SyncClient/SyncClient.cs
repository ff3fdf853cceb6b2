using System.Diagnostics;
using System.Globalization;
using HotBag.Engine;

namespace HotBag.SyncClient;

/// <summary>
/// The measured side of the sync benchmarks, in a process of its own so its peak memory is the
/// sync's alone: runs update passes one after another on a real loop (wall clock, 60 fps cap)
/// and prints the seconds from HotStart to the written local manifest (state 105) of each pass
/// with its longest frame (the longest time between two frame ends), then the process's peak
/// resident memory.
/// </summary>
public static class SyncClient
{
    /// <summary>args: [--in-flight=N] PUBLIC_KEY then pairs of PERSISTENT_DIR ASSETS_URL.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        Log.SetSinks();
        int inFlight = 1;
        if (args.Count > 0 && args[0].StartsWith("--in-flight=", StringComparison.Ordinal))
        {
            inFlight = int.Parse(args[0]["--in-flight=".Length..], CultureInfo.InvariantCulture);
            args = args.Skip(1).ToArray();
        }
        BuildSettings.Current = BuildSettings.Parse($$"""{"manifestPublicKey":"{{args[0]}}","downloadsInFlight":{{inFlight}}}""");
        Platform.Current = RuntimePlatform.LinuxPlayer;
        for (int i = 1; i + 1 < args.Count; i += 2)
        {
            Platform.PersistentDataPath = args[i];
            HotBagConfig.ServerPath = args[i + 1];
            var (seconds, longest) = Pass();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pass {seconds:F4} longest {longest:F4}"));
        }
        Console.WriteLine($"peak {PeakResidentBytes()}");
        return 0;
    }

    private static (double Seconds, double LongestFrame) Pass()
    {
        using var loop = new EngineLoop(new HeadlessBackend());
        var sync = new SceneObject("sync").AddComponent<HotUpDate>();
        var watch = Stopwatch.StartNew();
        var started = DateTime.UtcNow - watch.Elapsed;
        double seen = double.NaN, lastEnd = 0, longest = 0;
        loop.FrameEnded += l =>
        {
            double now = watch.Elapsed.TotalSeconds;
            longest = Math.Max(longest, now - lastEnd);
            lastEnd = now;
            if (sync.info.state < 105) return;
            seen = watch.Elapsed.TotalSeconds;
            l.Quit();
        };
        sync.HotStart(null, hotupdate: true);
        loop.Run();
        if (sync.info.state is not (105 or 200)) throw new InvalidOperationException($"sync ended in {sync.info.state} {sync.info.err}");
        // The manifest is written with the last file, before the frame that sees the state: the
        // pass ends at its write, as the player benchmarks measure it.
        double written = (File.GetLastWriteTimeUtc(HotBagConfig.DataPath + HotBagConfig.ConfigName) - started).TotalSeconds;
        return (written > 0 && written < seen ? written : seen, longest);
    }

    private static long PeakResidentBytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return -1;
    }
}
