/*
 * Builds two static lists of report rows that set the sync's measured times and memory beside curl
 * and md5sum. A row holds a title, the baseline's wording, our side, an optional baseline side, an
 * optional goal and sometimes a Limit text. The rows are made once, when the class is initialised,
 * but their numbers are read later, when a side or Limit lambda is handed a Results. Scale values
 * are found by keys of the form "n1000.pass", so the row builders and the helpers must agree on
 * the size prefix and the figure name. A missing value travels as null and ends as NaN in a text
 * or as a side without a number.
 */
namespace HotBag.Bench.Report;

/// <summary>
/// The sync at a big game's scale ("scale", from <c>HotBag.Bench scale</c>): the pass and the
/// up-to-date check of 1,000 to 100,000 files against curl and a parallel md5sum, the longest
/// frame headless, the memory per listed file, and the check of 4 large files.
/// </summary>
public static class ScaleFigures
{
    public const string Area = "Sync at scale";
    /// <summary>
    /// Name of the result set that the scale rows read from. Inside this class the bare name File
    /// means this string, not System.IO.File.
    /// </summary>
    private const string File = "scale";
    /// <summary>
    /// Must stay above Figures: static fields are initialised in textual order and Figures
    /// enumerates this array at once, so below it the array would still be null and the type would
    /// fail to initialise.
    /// </summary>
    private static readonly int[] Sizes = [1000, 10000, 100000];
    /// <summary>
    /// Each of these must also be an entry of Sizes, because they are used to build the same "n..."
    /// keys. A size that was not measured has no values, and the linearity and memory rows would
    /// come out empty.
    /// </summary>
    private const int Largest = 100000, Smallest = 1000, Middle = 10000;

    /// <summary>
    /// The spreads run the row builders to the end here, giving the pass rows for each size in
    /// rising order, then the check rows, then the rows that compare sizes. The titles of those
    /// last rows spell out 100,000 and 10,000, so they need editing along with Largest and Middle.
    /// </summary>
    public static readonly IReadOnlyList<Figure> Figures =
    [
        .. Sizes.SelectMany(PassRows),
        .. Sizes.SelectMany(CheckRows),
        new(Area, "the pass stays linear: time per file at 100,000 files against at 10,000 (from an empty data directory)", "the same at 10,000",
            PerFile("pass", Largest), PerFile("pass", Middle), Goal.AtMost(1.2))
        {
            Limit = r => $"Time per file of the pass: {PerFileTimes(r, "pass")}.",
        },
        new(Area, "the check stays linear: time per file at 100,000 files against at 10,000", "the same at 10,000",
            PerFile("check", Largest), PerFile("check", Middle), Goal.AtMost(1.2))
        {
            Limit = r => $"Time per file of the check: {PerFileTimes(r, "check")}; of the parallel md5sum: {PerFileTimes(r, "md5Parallel")}.",
        },
        new(Area, "peak resident memory per listed file beyond the manifest's own bytes, headless, the check of 100,000 files", "—",
            new Side(r => PerListedFile(r, "checkPeak"), Unit.Bytes), null, Goal.Below(512, "≤ 0.5 KiB"))
        {
            // The division binds tighter than ??, so a missing manifest size makes the quotient
            // null and then NaN. A manifest of 8,000,000 bytes would give 80 bytes a line.
            Limit = r => $"The check's peak resident memory (VmHWM): {Peaks(r, "checkPeak")}; the manifest is "
                + $"{Format.Digits(r.Value(File, $"n{Largest}.manifestBytes") / Largest ?? double.NaN)} bytes a line. " + MemoryLimit,
        },
        new(Area, "the same, the pass of 100,000 files from an empty data directory", "—",
            new Side(r => PerListedFile(r, "passPeak"), Unit.Bytes, r => $"peaks {Peaks(r, "passPeak")}"), null, Goal.Below(512, "≤ 0.5 KiB"))
        {
            // Takes nothing from the results, since the peaks for this row are already given as
            // the detail of its own side.
            Limit = _ => "Beyond the check's records, a pass keeps each file to fetch twice: once queued (its name, digest and size) and once in "
                + "`HotUpDate.WaitLoadList`, the list modules read, as two strings (its URL and its local path), and the manifest's entries "
                + "live until the pass ends. " + MemoryLimit,
        },
        new(Area, "up-to-date check, 4 × 256 MiB, warm page cache (time)", "md5sum in one process per core (`xargs -P`)",
            Side.File(File, "large.check", Unit.Seconds), Side.File(File, "large.md5Parallel", Unit.Seconds), Goal.AtMost(1.1))
        {
            Limit = r => "With 4 files, both sides hash on at most 4 threads, one file each, so a file's hashing time bounds both; "
                + $"one md5sum process takes {Format.Time(r.Value(File, "large.md5One") ?? double.NaN)} for the 4.",
        },
        new(Area, "(context) the same check", "one md5sum process",
            Side.File(File, "large.check", Unit.Seconds), Side.File(File, "large.md5One", Unit.Seconds), null),
    ];

    /// <summary>
    /// Sizes, round counts and connection counts are written out as plain text here, so a change to
    /// Sizes does not reach this description.
    /// </summary>
    public const string Method = "`HotBag.Bench scale`: whole processes, served by nginx on 127.0.0.1; our side is bench/HotBag.SyncClient published precompiled as the player ships, its pass timed from `HotStart` to the written local manifest after a 20-file pass in the same process, and its whole process from launch to exit. For 1,000, 10,000 and 100,000 files of 4 KiB (100 to a folder), 3 rounds each after one untimed round, alternating: the pass from an empty data directory with 4 downloads at once, `curl --parallel --parallel-max 4`, and 4 curl processes each fetching every fourth file one after another; then the check of the full data directory (warm page cache), md5sum in one process per core (`xargs -0 -P CORES -n FILES/CORES`) and one md5sum process (`xargs -0 md5sum`). Medians. The longest frame is the longest time between two frame ends in the pass (headless, 60 frames a second), the most of the rounds. Memory: the peak resident memory (VmHWM) of the syncing process at 100,000 files less that at 1,000, per file added, less the manifest's bytes per line.";

    /// <summary>
    /// Shared ending of both memory rows' Limit texts. As a constant it can stand below Figures
    /// without being caught by the initialisation order.
    /// </summary>
    private const string MemoryLimit = "The peak is resident memory: it counts the parsed manifest and the check's own records of each file "
        + "as well as heap the runtime grew to during the check and keeps.";

    public const string LinkArea = "Sync over a slow link";
    /// <summary>
    /// Name of the link run's result set. Its keys carry no size prefix, and the faster curl time
    /// is read ready-made as "fastest" instead of being worked out by Faster.
    /// </summary>
    private const string Link = "link";

    /// <summary>The pass over a delayed link between two network namespaces ("link", from <c>HotBag.Bench link</c>).</summary>
    public static readonly IReadOnlyList<Figure> LinkFigures =
    [
        new(LinkArea, "update pass over a link with a phone's round trip, 1,000 × 4 KiB, 4 downloads at once: the pass (time)",
            "the faster of `curl --parallel --parallel-max 4` and 4 curl processes, over the same link",
            Side.File(Link, "pass", Unit.Seconds, r => r.Value(Link, "rttMs") is { } rtt && r.Value(Link, "curlParallel") is { } parallel && r.Value(Link, "curlProcesses") is { } processes
                ? $"round trip {Format.Digits(rtt)} ms; curl --parallel {Format.Time(parallel)}, 4 curl processes {Format.Time(processes)}" : null),
            Side.File(Link, "fastest", Unit.Seconds), Goal.AtMost(1))
        {
            // Files over 4 connections, times the round trip in milliseconds, over 1000 for
            // seconds: 1,000 files at 40 ms give 250 × 40 / 1000 = 10.0 s. If either value is
            // absent, the fallback sentence is used.
            Limit = r => r.Value(Link, "rttMs") is { } rtt && r.Value(Link, "files") is { } files
                ? $"Every side waits a round trip per file on each of its 4 connections: {files:#,0} files over 4 are {files / 4 * rtt / 1000:0.0} s "
                  + "of round trips alone, and the pass adds its own before the first download (the configuration, the manifest and its signature)."
                : "not met in this run.",
        },
        new(LinkArea, "(context) the same, our whole process", "the faster of `curl --parallel --parallel-max 4` and 4 curl processes, over the same link",
            Side.File(Link, "passWhole", Unit.Seconds), Side.File(Link, "fastest", Unit.Seconds), null),
    ];

    /// <summary>
    /// The 20 ms each way is the configured delay; the link rows print the measured "rttMs"
    /// instead, which can differ from 40.
    /// </summary>
    public const string LinkMethod = "`HotBag.Bench link` (as root): bench/delayed-link.sh makes a client and a server network namespace joined through a third by a link that vde_switch and wirefilter delay by 20 ms each way (this kernel has no netem), and removes them after the run; nginx in the server namespace serves 1,000 files of 4 KiB; in the client namespace our pass (bench/HotBag.SyncClient, precompiled, 4 downloads at once, from an empty data directory, after a 20-file pass over the same link) alternates with `curl --parallel --parallel-max 4` and 4 curl processes each fetching every fourth file; one untimed round, then 3, medians. The round trip is ping's mean of 10 before the rounds.";

    /// <summary>
    /// Yields four rows for one size, of which only the first has a goal; the others pass null and
    /// serve as context.
    /// </summary>
    private static IEnumerable<Figure> PassRows(int n)
    {
        // Captured by the lambdas below, so each row keeps reading its own size after the iterator
        // has finished.
        string key = $"n{n}";
        // The invariant culture fixes the comma in titles, so 10000 reads "10,000" on any machine.
        string files = n.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture);
        yield return new(Area, $"update pass, {files} × 4 KiB from an empty data directory, 4 downloads at once: the pass (time)",
            "the faster of `curl --parallel --parallel-max 4` and 4 curl processes",
            Side.File(File, $"{key}.pass", Unit.Seconds, r => CurlDetail(r, key)), new Side(r => Faster(r, key), Unit.Seconds), Goal.AtMost(1));
        yield return new(Area, "(context) the same, our whole process", "the faster of `curl --parallel --parallel-max 4` and 4 curl processes",
            Side.File(File, $"{key}.passWhole", Unit.Seconds), new Side(r => Faster(r, key), Unit.Seconds), null);
        yield return new(Area, "(context) the longest frame of that pass, headless", "—",
            Side.File(File, $"{key}.passLongestFrameMs", Unit.Milliseconds), null, null);
        // The same "passPeak" values feed PerListedFile and Peaks, so renaming the key means
        // changing all three uses.
        yield return new(Area, "(context) the peak resident memory of that pass's process", "—",
            Side.File(File, $"{key}.passPeak", Unit.Bytes), null, null);
    }

    private static IEnumerable<Figure> CheckRows(int n)
    {
        string key = $"n{n}";
        string files = n.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture);
        // Only the largest size gets a goal. The Limit text turns the gap to md5sum into
        // microseconds a file: 4 s against 3 s over 100,000 files is 1 / 100,000 × 1e6 = 10 µs.
        // The figure is negative when the check is the faster side.
        yield return new(Area, $"up-to-date check, {files} × 4 KiB, warm page cache: the pass (time)", "md5sum in one process per core (`xargs -P`)",
            Side.File(File, $"{key}.check", Unit.Seconds), Side.File(File, $"{key}.md5Parallel", Unit.Seconds), n == Largest ? Goal.AtMost(1.2) : null)
        {
            Limit = r => $"The check takes {Format.Digits((r.Value(File, $"{key}.check") - r.Value(File, $"{key}.md5Parallel")) / n * 1e6 ?? double.NaN)} µs a file "
                + "more than the parallel md5sum. Beyond hashing, the pass fetches, verifies and reads the signed manifest (one line per file) "
                + "before the first file is looked at, and the check's findings are applied in manifest order on the main thread, between frames; "
                + $"the whole check of {Smallest:#,0} files, with those fixed costs, takes {Format.Time(r.Value(File, $"n{Smallest}.check") ?? double.NaN)}.",
        };
        yield return new(Area, "(context) the same check", "one md5sum process",
            Side.File(File, $"{key}.check", Unit.Seconds), Side.File(File, $"{key}.md5One", Unit.Seconds), null);
        yield return new(Area, "(context) the same check, our whole process", "md5sum in one process per core (`xargs -P`)",
            Side.File(File, $"{key}.checkWhole", Unit.Seconds), Side.File(File, $"{key}.md5Parallel", Unit.Seconds), null);
        yield return new(Area, "(context) the longest frame of that check, headless", "—",
            Side.File(File, $"{key}.checkLongestFrameMs", Unit.Milliseconds), null, null);
        yield return new(Area, "(context) the peak resident memory of that check's process", "—",
            Side.File(File, $"{key}.checkPeak", Unit.Bytes), null, null);
    }

    /// <summary>
    /// Each size falls back to NaN on its own, so one missing measurement leaves the other sizes
    /// readable.
    /// </summary>
    private static string PerFileTimes(Results r, string figure) => string.Join(", ",
        Sizes.Select(n => $"{Format.Time(r.Value(File, $"n{n}.{figure}") / n ?? double.NaN)} at {n:#,0}"));

    private static string Peaks(Results r, string figure) => string.Join(", ",
        Sizes.Select(n => $"{Format.Bytes(r.Value(File, $"n{n}.{figure}") ?? double.NaN)} at {n:#,0} files"));

    /// <summary>
    /// Stays in seconds: 5 s over 100,000 files gives 0.00005. A missing time leaves the side null.
    /// </summary>
    private static Side PerFile(string figure, int n) => new(r => r.Value(File, $"n{n}.{figure}") / n, Unit.Seconds);

    /// <summary>
    /// Needs both curl times, so a lone measurement is not passed off as the faster one; 2.1 s and
    /// 1.8 s give 1.8 s.
    /// </summary>
    private static double? Faster(Results r, string key) =>
        r.Value(File, $"{key}.curlParallel") is { } parallel && r.Value(File, $"{key}.curlProcesses") is { } processes ? Math.Min(parallel, processes) : null;

    /// <summary>
    /// Tests the same two values as Faster, so the detail appears exactly when that baseline has a
    /// number.
    /// </summary>
    private static string? CurlDetail(Results r, string key) =>
        r.Value(File, $"{key}.curlParallel") is { } parallel && r.Value(File, $"{key}.curlProcesses") is { } processes
            ? $"curl --parallel {Format.Time(parallel)}, 4 curl processes {Format.Time(processes)}" : null;

    /// <summary>
    /// Subtracting the small run's peak removes the memory both runs share, and the rest is spread
    /// over the 99,000 files added. Peaks of 109,500,000 and 60,000,000 bytes give 500 a file; a
    /// manifest of 8,000,000 bytes takes off 80, leaving 420. Any of the three values missing gives
    /// null.
    /// </summary>
    private static double? PerListedFile(Results r, string peak) =>
        r.Value(File, $"n{Largest}.{peak}") is { } large && r.Value(File, $"n{Smallest}.{peak}") is { } small
        && r.Value(File, $"n{Largest}.manifestBytes") is { } manifest
            ? (large - small) / (Largest - Smallest) - manifest / Largest
            : null;
}
