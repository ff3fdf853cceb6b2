namespace HotBag.GameBench;

/// <summary>
/// The update pass as a user meets it, in the desktop player (PlayerPass) with the sample package
/// against nginx (PlayerSyncFixture), side by side with curl and aria2c in one run:
/// (a) from an empty data directory (first-run copy, then the pass over 1,000 extra files of 4 KiB),
/// a fresh process each round, one download at a time against curl in one process, and 4 at once
/// (the sample's setting) against <c>curl --parallel --parallel-max 4</c> and <c>aria2c -j 4</c>;
/// the rounds alternate player and baselines; (b) the up-to-date check of a data directory that
/// already holds the sample and 10,000 files of 4 KiB (warm page cache: filled by an untimed pass
/// just before), for its longest frame, each run on until the module has started, for the longest
/// frame of the hand-over (module start included); (c) with <c>--scale N</c>, a big game's N extra files: the
/// pass from an empty data directory (4 at once) and the check after it, for their longest frames.
/// Each longest frame is kept with the pass's state before and after it, and each check with the
/// process's peak resident memory at its end, for the memory per listed file.
///   player-sync [--headless] [--rounds N] [--scale N]   measures and prints, writing player-sync[-headless].json
///   player-sync-client PLAYER_OPTIONS...    one measured player process
/// </summary>
public static class PlayerSync
{
    private const int InFlight = 4, CheckRounds = 3;

    public static int Run(string[] args)
    {
        bool headless = args.Contains("--headless");
        int rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(7);
        int scale = args.SkipWhile(a => a != "--scale").Skip(1).Select(int.Parse).FirstOrDefault(0);
        using var fixture = new PlayerSyncFixture(Path.Combine(Path.GetTempPath(), "hotbag-player-sync-" + Environment.ProcessId), scale);
        string root = fixture.Root, data = Path.Combine(root, "data");
        var fetched = fixture.FetchedBySync(PlayerSyncFixture.SyncTree);
        string url = fixture.AssetsUrl(PlayerSyncFixture.SyncTree);
        var times = new Dictionary<string, List<double>>();
        void Add(string key, double value) => (times.TryGetValue(key, out var list) ? list : times[key] = []).Add(value);
        // The longest frame of a figure over its rounds, with the pass's state before and after it.
        var longest = new Dictionary<string, PassTimes>();
        void Longest(string key, PassTimes t)
        {
            Add(key + ".longestFrameMs", t.LongestFrame * 1000);
            if (!longest.TryGetValue(key, out var before) || t.LongestFrame > before.LongestFrame) longest[key] = t;
        }
        PassTimes Player(string package)
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
            return PlayerPass.Launch(package, data, headless);
        }

        string single = fixture.PackageFor(PlayerSyncFixture.SyncTree, 1), several = fixture.PackageFor(PlayerSyncFixture.SyncTree, InFlight);
        Player(single);  // untimed: the page cache and nginx's first answers, as for every round after it
        for (int round = 0; round < rounds; round++)
        {
            var one = Player(single);
            Add("one.pass", one.Pass);
            Add("one.whole", one.Whole);
            Longest("one", one);
            Add("curl", Downloaders.Curl(root, url, fetched, 1));
            var many = Player(several);
            Add("n.pass", many.Pass);
            Add("n.whole", many.Whole);
            Longest("n", many);
            Add("curlParallel", Downloaders.Curl(root, url, fetched, InFlight));
            Add("curlProcesses", Downloaders.CurlProcesses(root, url, fetched, InFlight));
            Add("aria2c", Downloaders.Aria2(root, url, fetched, InFlight));
            Console.WriteLine($"round {round + 1}: one at a time: pass {one.Pass:0.000} s, whole {one.Whole:0.000} s ({one.Frames} frames, {one.Drawing:0.000} s drawing them, " +
                $"longest {one.LongestFrame * 1000:0.0} ms), curl {times["curl"][^1]:0.000} s; {InFlight} at once: pass {many.Pass:0.000} s, whole {many.Whole:0.000} s " +
                $"(longest frame {many.LongestFrame * 1000:0.0} ms), curl --parallel {times["curlParallel"][^1]:0.000} s, {InFlight} curl processes {times["curlProcesses"][^1]:0.000} s, aria2c {times["aria2c"][^1]:0.000} s");
        }

        // The check: one untimed pass fills the data directory, then passes that only check it.
        string checkPackage = fixture.PackageFor(PlayerSyncFixture.CheckTree, InFlight);
        Player(checkPackage);
        for (int round = 0; round < CheckRounds; round++)
        {
            var check = PlayerPass.Launch(checkPackage, data, headless, handOver: true);
            Add("check.pass", check.Pass);
            Longest("check", check);
            Add("check.peakBytes", check.PeakBytes);
            Add("handOver.longestFrameMs", check.HandOverFrame * 1000);
            Add("handOver.hostMs", check.HandOverHost * 1000);
            Add("handOver.moduleStartMs", check.ModuleStart * 1000);
            Add("handOver.shell.longestFrameMs", check.HandOverShell * 1000);
            Add("handOver.moduleInFrameMs", check.HandOverModule * 1000);
            Add("handOver.workerMs", check.HandOverWorker * 1000);
            Console.WriteLine($"check round {round + 1}: {check.Pass:0.000} s, {check.Frames} frames, longest {check.LongestFrame * 1000:0.0} ms; hand-over's longest frame {check.HandOverFrame * 1000:0.0} ms " +
                $"(the host's loading and wiring {check.HandOverHost * 1000:0.0} ms, the module's start {check.ModuleStart * 1000:0.0} ms; the shell's longest main-thread time in a frame of it {check.HandOverShell * 1000:0.0} ms, the module's in the frame it started in {check.HandOverModule * 1000:0.0} ms)");
        }

        if (scale > 0)
        {
            // A big game: one pass from an empty data directory, then passes that only check it.
            string scalePackage = fixture.PackageFor(PlayerSyncFixture.ScaleTree, InFlight);
            var pass = Player(scalePackage);
            Add("scale.pass", pass.Pass);
            Longest("scale", pass);
            Add("scale.peakBytes", pass.PeakBytes);
            Console.WriteLine($"{scale} files: pass {pass.Pass:0.000} s, {pass.Frames} frames, longest {pass.LongestFrame * 1000:0.0} ms");
            for (int round = 0; round < CheckRounds; round++)
            {
                var check = PlayerPass.Launch(scalePackage, data, headless);
                Add("scale.check.pass", check.Pass);
                Longest("scale.check", check);
                Add("scale.check.peakBytes", check.PeakBytes);
                Console.WriteLine($"{scale} files, check round {round + 1}: {check.Pass:0.000} s, {check.Frames} frames, longest {check.LongestFrame * 1000:0.0} ms");
            }
            Add("scale.files", scale);
            Add("scale.manifestBytes", fixture.ManifestBytes(PlayerSyncFixture.ScaleTree));
        }

        string side = headless ? "headless" : "window";
        var values = times.ToDictionary(t => t.Key, t => t.Key.EndsWith("longestFrameMs", StringComparison.Ordinal) ? t.Value.Max() : Median(t.Value));
        values["fastest"] = new[] { "curlParallel", "curlProcesses", "aria2c" }.Min(b => values[b]);
        foreach (var (key, t) in longest)
        {
            values[key + ".longestFrame.fromState"] = t.LongestFrom;
            values[key + ".longestFrame.toState"] = t.LongestTo;
        }
        values["check.files"] = PlayerSyncFixture.CheckFiles;
        values["check.manifestBytes"] = fixture.ManifestBytes(PlayerSyncFixture.CheckTree);
        values["files"] = fetched.Count;
        values["rounds"] = rounds;
        values["inFlight"] = InFlight;
        Console.WriteLine($"| update pass, {fetched.Count} files, {side}, one at a time | pass {values["one.pass"]:0.000} s, whole {values["one.whole"]:0.000} s vs curl {values["curl"]:0.000} s " +
            $"| {values["one.pass"] / values["curl"]:0.00}x | longest frame {values["one.longestFrameMs"]:0.0} ms |");
        Console.WriteLine($"| update pass, {fetched.Count} files, {side}, {InFlight} at once | pass {values["n.pass"]:0.000} s, whole {values["n.whole"]:0.000} s vs the fastest of curl --parallel, {InFlight} curl processes and aria2c {values["fastest"]:0.000} s " +
            $"| {values["n.pass"] / values["fastest"]:0.00}x | longest frame {values["n.longestFrameMs"]:0.0} ms |");
        Console.WriteLine($"| up-to-date check, 10,000 files, {side} | {values["check.pass"]:0.000} s | longest frame {values["check.longestFrameMs"]:0.0} ms |");
        if (Environment.GetEnvironmentVariable("HOTBAG_BENCH_RESULTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            string name = headless ? "player-sync-headless" : "player-sync";
            File.WriteAllText(Path.Combine(folder, name + ".json"), System.Text.Json.JsonSerializer.Serialize(new { Name = name, Measured = DateTimeOffset.Now,
                // A figure the run could not read (NaN) stays out: the report shows it as not measured.
                Values = values.Where(v => double.IsFinite(v.Value)).ToDictionary() }));
        }
        return 0;
    }

    public static int Client(string[] args) => PlayerPass.Measure(args);

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
