/*
 * Declares the report rows for the desktop player as two lists, Sync and Game, built once when the
 * class is initialised. Nothing is measured here: the rows hold functions that look up keys in a
 * Results object when the page is rendered. Pass and Scale make the same rows for the windowed and
 * the headless player, differing in result file, wording and goal. The lookups give null when a
 * figure they need is absent, which the page shows as not measured or as a missing detail. Limit
 * texts explain a goal that was not met, mostly by naming the pass's state around the longest
 * frame.
 */
namespace HotBag.Bench.Report;

/// <summary>
/// The figures measured inside the desktop player (HotBag.GameBench): its update pass against
/// curl, several curl processes and aria2c ("player-sync", "player-sync-headless") and the sample game's frame ("game",
/// "game-headless"), split into the loop's phases and the time inside raylib and the driver.
/// </summary>
public static class PlayerFigures
{
    /// <summary>
    /// Result file names without their extension, as Results keys them. The windowed and headless
    /// sync files are read with largely the same keys, so passing the other name to a helper is
    /// enough to switch players.
    /// </summary>
    private const string Window = "player-sync", Headless = "player-sync-headless", GameFile = "game", GameHeadless = "game-headless";
    /// <summary>
    /// The area is the first cell of a row and also the key into Catalogue.Method for the page's
    /// list of how each area is measured. A name without an entry there loses its line in that
    /// list, with no error.
    /// </summary>
    public const string SyncArea = "Sync in the player", GameArea = "Sample game";

    /// <summary>
    /// The order here is the order of the rows, and titles such as "of it", "that check" and "the
    /// same" lean on the row before them, so rows cannot be moved singly. The windowed player is
    /// allowed 1.3 in the one-at-a-time pass and the headless one 1.2. Rows with a null goal are
    /// context and show an empty goal cell.
    /// </summary>
    public static readonly IReadOnlyList<Figure> Sync =
    [
        .. Pass(Window, "windowed player (boot scene, welcome screen)", 1.3),
        .. Pass(Headless, "headless player", 1.2),
        new(SyncArea, "the longest frame in the window during those passes (first-run copy, check and downloads)", "—",
            new Side(r => Max(r.Value(Window, "one.longestFrameMs"), r.Value(Window, "n.longestFrameMs")), Unit.Milliseconds), null, Goal.Below(50, "< 50 ms"))
        {
            // MarkdownReport.Page asks for this text when the goal is not met. The figure is the
            // larger of two passes' longest frames, so both are described, whichever of them set
            // it.
            Limit = r => $"One at a time: {LongestAt(r, Window, "one")}; 4 at once: {LongestAt(r, Window, "n")}.",
        },
        new(SyncArea, "the longest frame in the window during the up-to-date check of the sample and 10,000 × 4 KiB (warm page cache)", "—",
            Side.File(Window, "check.longestFrameMs", Unit.Milliseconds, r => r.Value(Window, "check.pass") is { } s ? $"check {Format.Time(s)}" : null),
            null, Goal.Below(50, "< 50 ms"))
        {
            // LongestAt returns its text without a full stop, so that it can also stand inside a
            // longer sentence; the callers add the punctuation.
            Limit = r => LongestAt(r, Window, "check") + ".",
        },
        new(SyncArea, "the longest frame in the window from the end of that check to the started module (the hand-over, the module's own `start` included)", "—",
            Side.File(Window, "handOver.longestFrameMs", Unit.Milliseconds), null, null),
        new(SyncArea, "the hand-over's frames in the window: the shell's main-thread time in one of them (the frame's work from its input to its end, less the main thread's time inside the module), the most of the rounds", "—",
            Side.File(Window, "handOver.shell.longestFrameMs", Unit.Milliseconds, r => r.Value(Window, "handOver.moduleInFrameMs") is { } module
                ? $"the module's own in the frame it started in, its `start` and first frame tick, {Format.Digits(module)} ms" : null),
            null, Goal.Below(50, "≤ 50 ms, the module's own apart"))
        {
            // The judged figure leaves the module's own time out, so this text sets the whole
            // frame beside the module's and the script host's parts. The frame is a longest value
            // and the two parts are medians, so they need not add up exactly. A missing value goes
            // through Ms as NaN and does not stop the sentence from being built.
            Limit = r => $"The hand-over's longest frame took {Ms(r, "handOver.longestFrameMs")} ms with the module's own {Ms(r, "handOver.moduleInFrameMs")} ms (median) "
                + $"and the script host's loading and wiring of the module {Ms(r, "handOver.hostMs")} ms (median, from its log, next row); the rest is the shell's other work in that frame, "
                + "its drawing included.",
        },
        new(SyncArea, "(context) of it, the script host's loading and wiring of the module (image read and checked, domain, types, bindings, entry lookups), from its log, median", "—",
            Side.File(Window, "handOver.hostMs", Unit.Milliseconds, r => r.Value(Window, "handOver.workerMs") is { } worker
                ? $"beside {Format.Digits(worker)} ms reading and loading it ahead on a worker" : null), null, null),
        .. Scale(Window, "in the window", Goal.Below(50, "< 50 ms")),
        .. Scale(Headless, "(context) headless", null),
        new(SyncArea, "in the window: peak resident memory per listed file beyond the manifest's own bytes, the check of the sample and 100,000 × 4 KiB against that of 10,000", "—",
            new Side(r => PerListedFile(r, Window), Unit.Bytes, r => Peaks(r, Window)), null, null),
        new(SyncArea, "(context) the same, the headless player", "—",
            new Side(r => PerListedFile(r, Headless), Unit.Bytes, r => Peaks(r, Headless)), null, null),
    ];

    /// <summary>The peak resident memory a listed file adds to the player's check, beyond its manifest line: between the check of 10,000 files and of the big game's.</summary>
    private static double? PerListedFile(Results r, string file) =>
        r.Value(file, "scale.check.peakBytes") is { } large && r.Value(file, "check.peakBytes") is { } small
        && r.Value(file, "scale.files") is { } n && r.Value(file, "check.files") is { } m && n > m
        && r.Value(file, "scale.manifestBytes") is { } largeManifest && r.Value(file, "check.manifestBytes") is { } smallManifest
            ? (large - small - (largeManifest - smallManifest)) / (n - m)
            : null;

    /// <summary>
    /// Detail for the PerListedFile rows: the two peaks that are subtracted there. As an example,
    /// peaks of 100,000,000 and 163,000,000 bytes with manifests of 1,000,000 and 10,000,000 bytes
    /// for 10,000 and 100,000 files give (63,000,000 − 9,000,000) / 90,000 = 600 bytes a file. The
    /// 10,000 in this text is fixed, while the larger count is read from the results.
    /// </summary>
    private static string? Peaks(Results r, string file) =>
        r.Value(file, "scale.check.peakBytes") is { } large && r.Value(file, "check.peakBytes") is { } small
            ? $"peaks {Format.Bytes(small)} at 10,000 files, {Format.Bytes(large)} at {r.Value(file, "scale.files"):#,0}" : null;

    /// <summary>Where a figure's longest frame fell: the pass's state before and after it.</summary>
    private static string LongestAt(Results r, string file, string key) =>
        r.Value(file, $"{key}.longestFrame.fromState") is { } from && r.Value(file, $"{key}.longestFrame.toState") is { } to
            ? $"the longest frame ({Format.Digits(r.Value(file, $"{key}.longestFrameMs") ?? double.NaN)} ms) "
              + (from == to ? $"came in the pass's state {State(from)}" : $"was the one in which the pass's state went from {State(from)} to {State(to)}")
            : "where the longest frame fell was not recorded";

    /// <summary>A state of the pass (HotUpDateInfo's codes) with what it means.</summary>
    private static string State(double code) => code switch
    {
        101 => "101 (the data directory made again, the package's manifest read)",
        102 => "102 (the package's files copied)",
        103 => "103 (the server manifest fetched, verified and the data directory checked against it)",
        104 => "104 (downloading)",
        105 => "105 (everything written)",
        200 => "200 (complete)",
        999 => "999 (failed)",
        _ => $"{code:0}",
    };

    /// <summary>The longest frames of a big game's pass and check (player-sync --scale).</summary>
    private static IEnumerable<Figure> Scale(string file, string where, Goal? goal) =>
    [
        new(SyncArea, $"{where}: the longest frame during the pass of the sample and 100,000 × 4 KiB from an empty data directory (first-run copy, check, queue, downloads 4 at once)", "—",
            Side.File(file, "scale.longestFrameMs", Unit.Milliseconds, r => r.Value(file, "scale.pass") is { } s ? $"pass {Format.Time(s)}" : null), null, goal)
        {
            // The key is a prefix: LongestAt adds ".longestFrameMs", ".longestFrame.fromState" and
            // ".longestFrame.toState" to it.
            Limit = r => LongestAt(r, file, "scale") + ".",
        },
        new(SyncArea, $"{where}: the longest frame during the up-to-date check of the same (warm page cache)", "—",
            Side.File(file, "scale.check.longestFrameMs", Unit.Milliseconds, r => r.Value(file, "scale.check.pass") is { } s ? $"check {Format.Time(s)}" : null), null, goal)
        {
            // The prefix itself holds a dot, which keeps the check's frame states apart from those
            // of the pass under "scale".
            Limit = r => LongestAt(r, file, "scale.check") + ".",
        },
    ];

    /// <summary>The player's pass with downloads at once against the fastest baseline, as "0.88x" (or "—" when not measured).</summary>
    public static string PassRatio(Results r, bool window)
    {
        string file = window ? Window : Headless;
        // Divides the player's pass by the stored "fastest" time, which is not worked out again
        // from the single baselines. Below 1 the player was quicker: 2.2 s against 2.5 s is 0.88.
        // The row for 4 downloads at once in Pass reads the same two keys.
        return r.Value(file, "n.pass") is { } pass && r.Value(file, "fastest") is { } fastest
            ? Format.Ratio(pass / fastest)
            : "—";
    }

    /// <summary>
    /// The first goal is written 1000 / 60.0 because whole-number division would give 16 instead of
    /// 16.67. Its label rounds that to 16.7, so a frame of 16.68 ms is over the limit although it
    /// looks within the label. The engine's own time is read as a figure of its own, not derived
    /// here by subtracting the driver's time from the frame.
    /// </summary>
    public static readonly IReadOnlyList<Figure> Game =
    [
        new(GameArea, "one frame of the sample game with 200 monsters and 500 shots in a window (update, physics, drawing), median", "the same map empty",
            Side.File(GameFile, "full.medianMs", Unit.Milliseconds, P95(GameFile, "full")), Side.File(GameFile, "empty.medianMs", Unit.Milliseconds, P95(GameFile, "empty")),
            Goal.Below(1000 / 60.0, "< 16.7 ms (60 frames a second)"))
        {
            // The phase's name is part of the key and matches the last entry of Phases letter for
            // letter, so renaming it in one place breaks the lookup. A missing time is passed on
            // as NaN, and a missing sprite count prints as nothing.
            Limit = r => $"Drawn by Mesa's software renderer (llvmpipe) under Xvfb: of the frame, {Format.Digits(r.Value(GameFile, "phase.inside raylib and the driver.meanMs") ?? double.NaN)} ms "
                + $"on average are spent inside raylib and the driver (next rows), which draws {r.Value(GameFile, "full.sprites"):#,0} sprites and the particles; "
                + $"the empty map alone ({r.Value(GameFile, "empty.sprites"):0} sprites) takes {Format.Digits(r.Value(GameFile, "empty.medianMs") ?? double.NaN)} ms a frame.",
        },
        new(GameArea, "the engine's own work in that frame (update, physics, module, building the draw calls: all but raylib and the driver), median", "—",
            Side.File(GameFile, "own.medianMs", Unit.Milliseconds, r => r.Value(GameFile, "own.meanMs") is { } mean && r.Value(GameFile, "own.p95Ms") is { } p95
                ? $"mean {Format.Digits(mean)} ms, p95 {Format.Digits(p95)} ms" : null), null, Goal.Below(3, "≤ 3 ms")),
        new(GameArea, "(context) time inside raylib and the graphics driver in that frame, mean", "—",
            Side.File(GameFile, "phase.inside raylib and the driver.meanMs", Unit.Milliseconds, r => r.Value(GameFile, "driverCallsPerFrame") is { } calls ? $"{calls:#,0} drawing calls a frame" : null), null, null),
        new(GameArea, "(context) the same frame headless (nothing drawn): the engine's own work, median", "—",
            Side.File(GameHeadless, "own.medianMs", Unit.Milliseconds, P95(GameHeadless, "own")), null, null),
    ];

    /// <summary>The loop's phases of the full frame in the window, means, for the page's section.</summary>
    public static readonly string[] Phases =
        ["input", "fixed steps (module + physics)", "frame ticks, routines, particles", "end of frame (destructions)", "building the draw calls", "inside raylib and the driver"];

    /// <summary>
    /// Gives four rows for one player: a pass one file at a time and a pass with 4 downloads, each
    /// followed by its whole-process time as context. The goal passed in applies only to the first
    /// row; the pass with 4 downloads is held to 1 and the context rows have no goal. Each context
    /// title says "the same", so it must stay right behind its pass.
    /// </summary>
    private static IEnumerable<Figure> Pass(string file, string where, double goal) =>
    [
        new(SyncArea, $"update pass in the {where}, 1,000 × 4 KiB, one file at a time, cold: the pass (time)", "curl, whole process, keep-alive",
            Side.File(file, "one.pass", Unit.Seconds), Side.File(file, "curl", Unit.Seconds), Goal.AtMost(goal)),
        new(SyncArea, $"(context) the same, the whole player process from its launch to the end of the pass", "curl, whole process, keep-alive",
            Side.File(file, "one.whole", Unit.Seconds), Side.File(file, "curl", Unit.Seconds), null),
        new(SyncArea, $"update pass in the {where}, 1,000 × 4 KiB, 4 downloads at once, cold: the pass (time)", "the fastest of `curl --parallel --parallel-max 4`, 4 curl processes and `aria2c -j 4`, whole processes",
            Side.File(file, "n.pass", Unit.Seconds, r => Baselines(r, file)), Side.File(file, "fastest", Unit.Seconds), Goal.AtMost(1))
        {
            // Takes nothing from the results: the reason lies in what the two sides do, since the
            // player's time includes configuration, verification and manifest work that the
            // baselines do not have.
            Limit = _ => "The pass's time holds its own steps around the downloads: fetching the configuration and the signed manifest, "
                + "verifying it, checking the data directory against it before the first download and writing the local manifest after the last; "
                + "the baselines only fetch the listed files.",
        },
        new(SyncArea, $"(context) the same, the whole player process from its launch to the end of the pass", "the fastest of `curl --parallel`, 4 curl processes and `aria2c`",
            Side.File(file, "n.whole", Unit.Seconds), Side.File(file, "fastest", Unit.Seconds), null),
    ];

    /// <summary>
    /// Needs all three times; if one is missing the detail is left out whole, while the pass and
    /// the "fastest" baseline can still be shown.
    /// </summary>
    private static string? Baselines(Results r, string file) =>
        r.Value(file, "curlParallel") is { } curl && r.Value(file, "curlProcesses") is { } processes && r.Value(file, "aria2c") is { } aria
            ? $"curl --parallel {Format.Time(curl)}, 4 curl processes {Format.Time(processes)}, aria2c {Format.Time(aria)}" : null;

    /// <summary>
    /// Reads the windowed player's file only, so it does not suit a text about the headless one.
    /// NaN stands in for a missing figure.
    /// </summary>
    private static string Ms(Results r, string key) => Format.Digits(r.Value(Window, key) ?? double.NaN);

    /// <summary>
    /// Null unless both are present, so one pass alone is not shown as the longest of two: 32 and
    /// 41 give 41, but 32 and null give null.
    /// </summary>
    private static double? Max(double? a, double? b) => a is { } x && b is { } y ? Math.Max(x, y) : null;

    /// <summary>
    /// Returns a function, not a text, because the lists are built before there are any results to
    /// read. The side is the key's first part: "full" reads "full.p95Ms".
    /// </summary>
    private static Func<Results, string?> P95(string file, string side) => r =>
        r.Value(file, side + ".p95Ms") is { } p95 ? $"p95 {Format.Digits(p95)} ms" : null;
}
