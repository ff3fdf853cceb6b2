namespace HotBag.Bench.Report;

/// <summary>
/// Every figure the project keeps a goal for, grouped by area, with where bench/run.sh puts
/// its measurements. The texts say what is compared; all numbers come from the results.
/// </summary>
public static class Catalogue
{
    private const string Sync = "sync", Digest = "digest", Transfer = "transfer", Sprites = "sprites", Reload = "reload";
    /// <summary>The downloads at once that the sample package sets (samples/package/buildsettings.json).</summary>
    private const int SampleInFlight = 4;
    /// <summary>
    /// Must equal the text SaveRow builds for its "10,000 rows" record, "Record=" plus that name.
    /// The context rows and DecoderShare use it to reach the same benchmark case as the rows above
    /// them.
    /// </summary>
    private const string Rows = "Record=10,000 rows";

    public static readonly IReadOnlyList<Figure> Figures =
    [
        new("Engine core", "one frame with 10,000 components with an empty frame tick", "a plain loop of 10,000 virtual calls",
            Side.Bdn("LoopOverheadBench", "EngineFrame"), Side.Bdn("LoopOverheadBench", "PlainVirtualCalls"), Goal.AtMost(2)),

        new("2D physics", "one fixed step of 2,000 moving colliders (a third triggers), grid broad phase", "the same step testing every pair",
            Side.Bdn("TriggerStepBench", "FixedStep", "BroadPhase=Grid"), Side.Bdn("TriggerStepBench", "FixedStep", "BroadPhase=AllPairs"),
            Goal.AtMost(0.2, "≤ 0.2x, under 1 ms", r => r.Bdn("TriggerStepBench", "FixedStep", "BroadPhase=Grid")?.MedianNs < 1e6)),

        new("Resource bundles", "`RES.LoadTemplate` from a 50 MiB bundle of 1,000 objects, cold", "`File.ReadAllBytes` of the same file",
            Side.Bdn("BundleColdLoadBench", "LoadTemplateCold"), Side.Bdn("BundleColdLoadBench", "ReadAllBytes"), Goal.AtMost(1.5))
        {
            Limit = r => $"Each side is one cold read of 50 MiB into fresh memory per iteration, 30 iterations (quartiles: ours "
                + $"{Quartile(r, "LoadTemplateCold")}, baseline {Quartile(r, "ReadAllBytes")}), so page faults and the machine's load decide "
                + "single iterations and the figure swings between runs. Beyond the read, the load opens the archive directory and the table of contents and decodes one template.",
        },
        new("Resource bundles", "`RES.LoadTemplate` again, bundle and template in the cache", "—",
            Side.Bdn("BundleCachedLoadBench", "LoadTemplateCached"), null, Goal.Below(1000, "< 1 µs")),

        new("Script host", "forwarding one frame tick into a module", "a direct delegate call to the same method",
            Side.Bdn("TickForwardBench", "ForwardedFrameTick"), Side.Bdn("TickForwardBench", "DirectDelegate"), Goal.AtMost(1.5)),
        new("Script host", "forwarding one frame tick, marked on the module watchdog", "the same prepared call without the watchdog",
            Side.Bdn("TickForwardBench", "ForwardedFrameTick"), Side.Bdn("TickForwardBench", "PreparedCallUnwatched"), Goal.AtMost(1.5)),
        new("Script host", "loading a 1 MiB module image with its symbols into a new domain (type table included)", "the bare collectible load of the same bytes",
            Side.Bdn("ModuleLoadBench", "DomainLoadWithSymbols"), Side.Bdn("ModuleLoadBench", "BareCollectibleLoad"), null),
        new("Script host", "live reload: from a module image written into the watched folder to the new module's first frame tick in the player, median",
            "the same image reloaded at once through the script host, no watching",
            Side.File(Reload, "watched.medianMs", Unit.Milliseconds, r => r.Value(Reload, "watched.maxMs") is { } max ? $"max {Format.Digits(max)} ms" : null),
            Side.File(Reload, "direct.medianMs", Unit.Milliseconds), new Goal(GoalKind.ValueBelow, 1000, "< 1 s, every reload", r => r.Value(Reload, "watched.maxMs") < 1000))
        {
            Limit = _ => "The watch looks at the folder every 50 ms and waits until it has stayed unchanged for 150 ms, so that a build writing "
                + "its image and symbols one after the other is loaded once and whole: that wait is most of the figure.",
        },

        SaveRow("save plus read of a `SaveData` through the file", "SaveData", "File"),
        SaveRow("save plus read of a table set of 10,000 rows through the file", "10,000 rows", "File"),
        SaveRow("save plus read of a `SaveData` in memory", "SaveData", "Memory"),
        SaveRow("save plus read of a table set of 10,000 rows in memory", "10,000 rows", "Memory"),
        new("Save store", "(context) the store's read alone of a `SaveData` (decoder plus rebuilding the record)", "the legacy deserializer, same bytes",
            Side.Bdn("SaveStoreBench", "StoreRead", "Record=SaveData"), Side.Bdn("SaveStoreBench", "LegacyDeserialize", "Record=SaveData"), null),
        new("Save store", "(context) the store's read alone of the 10,000 rows (decoder plus rebuilding the records)", "the legacy deserializer, same bytes",
            Side.Bdn("SaveStoreBench", "StoreRead", Rows), Side.Bdn("SaveStoreBench", "LegacyDeserialize", Rows), null),
        new("Save store", "(context) the stream decoder alone (System.Formats.Nrbf) on the same bytes", "the legacy deserializer, same bytes",
            Side.Bdn("SaveStoreBench", "DecoderOnly", Rows), Side.Bdn("SaveStoreBench", "LegacyDeserialize", Rows), null),

        new("SDK bridge", "one login answer delivered to a listener", "parsing the same text with `JsonDocument` only",
            Side.Bdn("SdkMessageBench", "DeliverLoginAnswer"), Side.Bdn("SdkMessageBench", "ParseOnly"), Goal.AtMost(3)),
        new("SDK bridge", "event parameters (4 entries) in the native SDK's escaped form", "`JsonSerializer.Serialize` of the same map",
            Side.Bdn("SdkMessageBench", "EscapedParameters"), Side.Bdn("SdkMessageBench", "SerializerParameters"), Goal.AtMost(1.5)),

        .. CheckRows("check", "2,000 × 256 KiB"),
        .. CheckRows("checksmall", "10,000 × 4 KiB"),
        new("Resource sync", "up-to-date check by SHA-256 (manifest lines with the fourth field), 2,000 × 256 KiB, warm page cache (time)", "the same check by MD5 (the same lines without it)",
            Side.File(Digest, "check.sha256", Unit.Seconds), Side.File(Digest, "check.md5", Unit.Seconds), null),
        new("Resource sync", "up-to-date check by SHA-256 (manifest lines with the fourth field), 10,000 × 4 KiB, warm page cache (time)", "the same check by MD5 (the same lines without it)",
            Side.File(Digest, "checksmall.sha256", Unit.Seconds), Side.File(Digest, "checksmall.md5", Unit.Seconds), null),
        new("Resource sync", "sync of one 256 MiB file (time)", "curl",
            Side.File(Sync, "big.ours", Unit.Seconds), Side.File(Sync, "big.curl", Unit.Seconds), Goal.AtMost(1.2))
        {
            Limit = r => $"A verified download cannot end before its MD5 is known, and md5sum alone takes "
                + $"{(r.Value(Sync, "big.md5sum") / r.Value(Sync, "big.curl"))?.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}x "
                + "curl's download time for this file (next row): the goal sits below what MD5 allows on this machine. "
                + "The sync hashes on a second task while the body streams to disk.",
        },
        new("Resource sync", "(context) md5sum of the same 256 MiB file", "curl",
            Side.File(Sync, "big.md5sum", Unit.Seconds), Side.File(Sync, "big.curl", Unit.Seconds), null),
        new("Resource sync", "peak resident memory of the syncing process, 256 MiB file", "the file's size",
            Side.File(Sync, "big.peakBytes", Unit.Bytes), Side.File(Sync, "big.fileBytes", Unit.Bytes), Goal.AtMost(2)),

        .. PlayerFigures.Sync,
        .. ScaleFigures.Figures,
        .. ScaleFigures.LinkFigures,

        new("Resource transfer", $"sync of 1,000 × 4 KiB files, {SampleInFlight} downloads at once, cold: the pass (fresh process, from `HotStart` to the written manifest)",
            $"the fastest of `curl --parallel --parallel-max {SampleInFlight}`, {SampleInFlight} curl processes and `aria2c -j {SampleInFlight}`, whole processes",
            Side.File(Transfer, $"small.n{SampleInFlight}.own.pass", Unit.Seconds, TransferDetail(SampleInFlight)), Side.File(Transfer, $"small.n{SampleInFlight}.fastest", Unit.Seconds), Goal.AtMost(1))
        {
            Limit = r => $"This process starts the pass as the first thing after the runtime, so the pass itself pays the runtime's first use of "
                + "its network, file and cryptography code (loading it, first calls). The same pass inside the player, whose launch has already run that code once, "
                + $"takes {PlayerFigures.PassRatio(r, window: true)} (window) and {PlayerFigures.PassRatio(r, window: false)} (headless) "
                + "of the fastest baseline in the same run (the player rows above).",
        },
        .. new[] { 4, 8, 16 }.Select(n => new Figure("Resource transfer", $"(context) the same, {n} downloads at once, our whole process (time)",
            $"the fastest of `curl --parallel --parallel-max {n}`, {n} curl processes and `aria2c -j {n}`",
            Side.File(Transfer, $"small.n{n}.own", Unit.Seconds, TransferDetail(n)), Side.File(Transfer, $"small.n{n}.fastest", Unit.Seconds), null)),
        new("Resource transfer", $"(context) the same, {SampleInFlight} at once, GETs over the shared HTTP client's `Send`", "the engine's own GET client",
            Side.File(Transfer, $"small.n{SampleInFlight}.shared", Unit.Seconds), Side.File(Transfer, $"small.n{SampleInFlight}.own", Unit.Seconds), null),
        new("Resource transfer", $"(context) the same, {SampleInFlight} at once, GETs over the shared HTTP client's `SendAsync`", "the engine's own GET client",
            Side.File(Transfer, $"small.n{SampleInFlight}.shared-async", Unit.Seconds), Side.File(Transfer, $"small.n{SampleInFlight}.own", Unit.Seconds), null),
        new("Resource transfer", "256 MiB download killed once half is on disk, then resumed: bytes the server sent for the second pass", "the file's size",
            Side.File(Transfer, "resume.secondPassBytes", Unit.Bytes), Side.File(Transfer, "resume.fileBytes", Unit.Bytes), Goal.AtMost(0.55)),

        new("Start", "the second `./run.sh --headless` with nothing changed, to \"player: module started\" (median)", "—",
            Side.File("start", "medianSeconds", Unit.Seconds), null, Goal.Below(6, "≤ 6 s")),

        new("Window drawing", "one frame of 10,000 moving sprites (full engine frame), median", "a raw Raylib-cs loop drawing the same 10,000 textured quads",
            Side.File(Sprites, "engine.medianMs", Unit.Milliseconds, Quartiles("engine")),
            Side.File(Sprites, "raw.medianMs", Unit.Milliseconds, Quartiles("raw")), Goal.AtMost(1.3)),
        new("Window drawing", "bytes allocated by one headless frame of the same sprites plus a canvas of 20 buttons", "—",
            Side.File(Sprites, "headless.bytesPerFrame", Unit.Bytes), null, Goal.Below(1024, "< 1 KiB per frame")),

        .. PlayerFigures.Game,
    ];

    /// <summary>How each area is measured, printed under its rows.</summary>
    public static readonly IReadOnlyDictionary<string, string> Method = new Dictionary<string, string>
    {
        ["Script host"] = "The tick figures run 1,000 calls per measured operation. The module is 370 generated classes of 25 small methods (about 1 MiB of image and as much of symbols); its load has no goal and is recorded. Live reload: the player headless on the wall clock at 60 frames a second on the developer road, 10 rounds alternating a watched write and a direct reload in one process, a random pause of 150–300 ms before each write.",
        ["Engine core"] = "Both empty bodies are kept out of line, so the baseline measures calls, not an inlined empty loop.",
        ["2D physics"] = "Both sides run the whole frame: the loop, 2,000 bodies with a fixed tick, placement, exact tests and trigger reports.",
        ["Resource bundles"] = "One cold load per iteration (`RES.Initialize` empties the cache first): reading the file whole, the archive directory, the table of contents and the template.",
        ["Save store"] = "Against the legacy binary serializer writing the same bytes. \"File\" runs both through the same file procedure (temporary file, flush, rename) and reads back; \"memory\" leaves the disk out. Goal: at least 3x faster (ratio ≤ 0.33x) and fewer bytes allocated.",
        ["Resource sync"] = "Whole processes, served by `HotBag.Server` on 127.0.0.1. Our side runs `HotUpDate` on a real headless engine loop in a process of its own (bench/HotBag.SyncClient, published precompiled as `./run.sh` ships the player), from `HotStart` to the written local manifest, after a 20-file pass in the same process; curl fetches the same URL in one process; md5sum hashes the same files in one process per core (`xargs -0 -P CORES -n FILES/CORES`, the limit for a check that hashes on several threads) and, as context, in one process. The check rows: the data directory already holds every file; one untimed round of each side, then 7 rounds taking ours, the parallel md5sum and the single md5sum in turn, medians. Warm page cache: the files were just written and read. Cold page cache: before each side's round the files are written out and dropped from the page cache (`posix_fadvise` DONTNEED; the machine is a virtual machine, so the host may still cache them). The 256 MiB rows: median of 3 rounds per side in blocks. The SHA-256 rows (`HotBag.Bench digest`): the same device and files, checked against a manifest whose lines carry each file's SHA-256 and against the same manifest without it; one untimed round of each, then 7 rounds alternating, medians; nothing is downloaded. The runtime's SHA-256 uses the processor's SHA instructions where it has them.",
        [PlayerFigures.SyncArea] = "`HotBag.GameBench player-sync` (under Xvfb for the window, and `--headless`): the desktop player with the sample package, its boot scene and welcome screen, in a fresh process per round on an empty data directory (the first-run copy, then the update pass), against the sample's server tree with 1,000 extra files of 4 KiB, served by nginx on 127.0.0.1. The pass is timed from its first status line to the write of the local manifest; the whole process from just before its launch to the same moment; curl and aria2c fetch the same files (those the package lacks or lists differently) as whole processes. One untimed player round first, then 7 rounds, each: the player one file at a time, curl in one process, the player with 4 downloads at once (the sample's setting), `curl --parallel --parallel-max 4`, 4 curl processes at once (each fetching every fourth file one after another on one connection), `aria2c -j 4`; medians. The longest frame is the longest time between two frame ends during the pass (the most of all rounds), kept with the pass's state before and after it. The check row: one untimed pass fills a data directory with the sample and 10,000 × 4 KiB, then 3 passes that only check it (warm page cache); each of them runs on until the module has started, and the hand-over row is the longest frame from the pass's end to that frame (the most of the 3); the hand-over's main-thread time is the shell's most in one of those frames: the frame's work from just after its input to its end (drawing included, the wait for the next frame not), less the main thread's time inside the module in it (the script host's counter of it: entry calls, ticks, routine steps), the most of the 3; the script host's log line gives its own loading and wiring apart. The 100,000-file rows: one pass of the sample and 100,000 × 4 KiB from an empty data directory (4 at once), then 3 passes that only check it. Memory per listed file: the peak resident memory (VmHWM) of the player's process when the check ends, median of the 3 checks, at 100,000 files less that at 10,000, per file added, less the manifest's bytes added. The player is this benchmark's program published precompiled (ReadyToRun) as `./run.sh` ships the player.",
        [ScaleFigures.Area] = ScaleFigures.Method,
        [ScaleFigures.LinkArea] = ScaleFigures.LinkMethod,
        ["Resource transfer"] = "Served by nginx on 127.0.0.1, median of 7 rounds; each round runs our side in a fresh process (the engine's own GET client, then the shared HTTP client's `Send` and `SendAsync`, set by HOTBAG_GET_CLIENT), `curl --parallel`, N curl processes at once (each fetching every Nth file one after another on one connection) and aria2c one after another on the same files, as whole processes. Our process is bench/HotBag.SyncClient, published precompiled (ReadyToRun) as `./run.sh` ships the player. The pass row times its first pass (cold: the runtime's network, file and cryptography code is first used within it) from `HotStart` to the written manifest, as the player rows do; our whole process, which starts a .NET runtime before anything else, is given apart. The resume row kills the syncing process once its partial file holds half the body, runs a second pass and sums the body bytes nginx logged for it.",
        ["Start"] = "`bench/second-start.sh`: one untimed `./run.sh --headless` builds everything and fills a data directory, then 5 timed runs on the same data directory, each from the command to the player's \"player: module started\" line; the welcome screen hands over after at least 2 s, which is part of every run.",
        [PlayerFigures.GameArea] = "`HotBag.GameBench` under Xvfb: the player with the sample package, its welcome road and update pass, then the game's profiling mode keeping the first map full; wall time of each frame, 3 rounds of 600 frames after 120 warm-up frames per scenario, the scenarios alternating in one process: the empty map, the full map, and the full map again with the wall time of every drawing call into raylib (and the OpenGL driver under it) summed; that scenario splits the frame into the loop's phases and gives the engine's own work as the frame's time less the time inside raylib and the driver (the section below). The headless row runs the same scenarios with nothing drawn; 95th percentiles in brackets. The program is this benchmark's own, published precompiled (ReadyToRun) as `./run.sh` ships the player.",
        ["Window drawing"] = "Both sides in one window of one process under Xvfb (Mesa llvmpipe), alternating blocks of frames so both see the same load; quartiles in brackets.",
    };

    /// <summary>The check of one tree against md5sum in one process per core, warm and cold, and against one md5sum process (context, with its older goal).</summary>
    private static IEnumerable<Figure> CheckRows(string key, string files) =>
    [
        new("Resource sync", $"up-to-date check, {files}, warm page cache (time)", "md5sum in one process per core (`xargs -P`) over the same files",
            Side.File(Sync, $"{key}.ours", Unit.Seconds), Side.File(Sync, $"{key}.md5Parallel", Unit.Seconds), null),
        new("Resource sync", $"(context) the same check (throughput)", "one md5sum process over the same files",
            Side.File(Sync, $"{key}.ours", Unit.Seconds), Side.File(Sync, $"{key}.md5sum", Unit.Seconds), Goal.AtLeast(2)) { Throughput = true },
        new("Resource sync", $"up-to-date check, {files}, cold page cache (time)", "md5sum in one process per core (`xargs -P`) over the same files, cold",
            Side.File(Sync, $"{key}.cold.ours", Unit.Seconds), Side.File(Sync, $"{key}.cold.md5Parallel", Unit.Seconds), null),
        new("Resource sync", $"(context) the same cold check (throughput)", "one md5sum process over the same files, cold",
            Side.File(Sync, $"{key}.cold.ours", Unit.Seconds), Side.File(Sync, $"{key}.cold.md5sum", Unit.Seconds), null) { Throughput = true },
    ];

    /// <summary>The three baselines of N downloads at once, each named with its time.</summary>
    private static Func<Results, string?> TransferDetail(int n) => r =>
        r.Value(Transfer, $"small.n{n}.curl") is { } parallel && r.Value(Transfer, $"small.n{n}.curlProcesses") is { } processes
        && r.Value(Transfer, $"small.n{n}.aria2c") is { } aria
            ? $"curl --parallel {Format.Time(parallel)}, {n} curl processes {Format.Time(processes)}, aria2c {Format.Time(aria)}" : null;

    /// <summary>
    /// Makes one save store row with a goal, for one record and one route. The record must be the
    /// parameter text of the benchmark case, and the category must be "File" or "Memory", because
    /// it completes the method names and also picks the explanation in Limit. The title is only
    /// printed. For "SaveData" and "File" the row compares StoreFile with LegacyFile under
    /// "Record=SaveData".
    /// </summary>
    private static Figure SaveRow(string title, string record, string category)
    {
        // Captured by the goal's function below as well, so that the times and the byte counts
        // come from the same benchmark case.
        string parameters = $"Record={record}";
        // The method name is put together here, so a search for StoreFile or StoreMemory does not
        // lead to this line; renaming those benchmarks means changing this prefix or the
        // categories.
        var ours = Side.Bdn("SaveStoreBench", "Store" + category, parameters);
        // Same record and same route as our side, so the ratio shows the serializers' difference
        // only: 300 µs against 1,200 µs gives 0.25.
        var legacy = Side.Bdn("SaveStoreBench", "Legacy" + category, parameters);
        // The 3.0 matters, as 1 / 3 in whole numbers is 0 and no positive ratio could meet it. The
        // text is given by hand because the default one would leave out the bytes. Both conditions
        // must hold: ratio 0.25 with 40,000 bytes against 50,000 is met, while the same ratio with
        // equal byte counts is not, since the comparison is strict. With either time missing there
        // is no ratio, and the goal's answer is null before the bytes are looked at.
        return new Figure("Save store", title, "the legacy binary serializer, same bytes", ours, legacy,
            Goal.AtMost(1 / 3.0, "≤ 0.33x, fewer bytes", r =>
                r.Bdn("SaveStoreBench", "Store" + category, parameters)?.BytesAllocated < r.Bdn("SaveStoreBench", "Legacy" + category, parameters)?.BytesAllocated))
        {
            // Only the small record through the file gets the text about the disk flush; the other
            // three rows get the one about the decoder. The share quoted there is measured on the
            // 10,000 rows, also when the row itself is about a SaveData in memory, which is why
            // the sentence names the rows. Being a function, it can call DecoderShare with the
            // results at hand, long after the row was built.
            Limit = r => record == "SaveData" && category == "File"
                ? "The flush to the disk is most of this figure on both sides; what is left is the decoder's fixed cost per stream."
                : "Fewer bytes, not 3x the speed: reading is most of the store's time, and the stream decoder it reads with "
                  + $"(System.Formats.Nrbf) alone takes {DecoderShare(r)} of the store's whole read of the 10,000 rows (context rows); "
                  + "3x would take a reader of our own in place of the decoder.",
        };
    }

    /// <summary>
    /// Gives the first and third quartile of a method of BundleColdLoadBench for that row's
    /// explanation. Results hold nanoseconds, and the factor 1e-9 turns them into the seconds
    /// passed on to Format.Time: 20,000,000 ns becomes 0.02. A benchmark that was not run yields
    /// words in place of numbers, so the sentence around it still reads.
    /// </summary>
    private static string Quartile(Results r, string method) =>
        r.Bdn("BundleColdLoadBench", method) is { } b ? $"{Format.Time(b.Q1Ns * 1e-9)}–{Format.Time(b.Q3Ns * 1e-9)}" : "not measured";

    /// <summary>
    /// Divides the decoder's median by that of the store's whole read, which contains the decoding,
    /// both on the 10,000 rows. The division is done on nullable values before the pattern test, so
    /// one missing side makes the quotient null and gives the text for an unmeasured share. With 12
    /// ms for the decoder and 15 ms for the read, the share is 0.8 and the text "80%".
    /// </summary>
    private static string DecoderShare(Results r) =>
        r.Bdn("SaveStoreBench", "DecoderOnly", Rows)?.MedianNs / r.Bdn("SaveStoreBench", "StoreRead", Rows)?.MedianNs is { } share
            ? $"{share * 100:0}%" : "(not measured)";

    /// <summary>
    /// Returns a function and not a text, because the Figures list is built before there are
    /// results to read. The side is the key prefix: "engine" reads engine.q1Ms and engine.q3Ms.
    /// Both must be present, or the result is null and the row has no detail. The values are
    /// already in milliseconds, so they need no scaling, unlike those in Quartile.
    /// </summary>
    private static Func<Results, string?> Quartiles(string side) => r =>
        r.Value(Sprites, side + ".q1Ms") is { } q1 && r.Value(Sprites, side + ".q3Ms") is { } q3
            ? $"quartiles {Format.Digits(q1)}–{Format.Digits(q3)} ms" : null;
}
