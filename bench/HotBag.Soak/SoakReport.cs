/*
 * Judges a finished soak run and writes the verdict as a Markdown page with SVG charts. Run reads
 * the samples through Sample.ReadAll, drops the warm-up, fits a Trend to the live heap and to the
 * working set, and compares each trend's growth with a limit. LinePlot draws all samples, warm-up
 * included, while the trends use the settled ones alone. The exit code carries the verdict to the
 * calling script, and the page is written whether the run passes or not.
 */
using System.Globalization;
using System.Text;
using HotBag.Bench.Report;

namespace HotBag.Soak;

/// <summary>
/// Builds docs/soak.md and its two charts from a soak run's folder: "report RUN_DIR DOCS_DIR".
/// Memory counts as flat when, after warm-up, the fitted trend of the live heap over the whole
/// remaining run is smaller than 1 MiB or 5% of the heap at the end of warm-up (whichever is
/// larger), and the working set's trend smaller than 8 MiB or 10%.
/// </summary>
public static class SoakReport
{
    /// <summary>
    /// Each name serves both as the file written into the docs folder and as the relative link in
    /// the page, so page and charts have to stay in one folder.
    /// </summary>
    public const string MemoryChart = "soak-memory.svg", HeapChart = "soak-heap.svg", FrameChart = "soak-frames.svg";
    /// <summary>
    /// Bytes in one MiB, 1,048,576, as a double so that divisions by it keep their fractions.
    /// </summary>
    private const double Mi = 1 << 20;

    /// <summary>
    /// Returns 2 for wrong arguments, 1 for too few samples, a trend over its limit or logged
    /// errors, and 0 otherwise.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count != 2)
        {
            Console.Error.WriteLine("usage: report RUN_DIR DOCS_DIR");
            return 2;
        }
        string dir = args[0], docs = args[1];
        var samples = Sample.ReadAll(Path.Combine(dir, "samples.csv"));
        // Leaves before anything is written, so an earlier report in the docs folder stays as it
        // was.
        if (samples.Count < 4)
        {
            Console.Error.WriteLine($"soak report: only {samples.Count} samples in {dir}");
            return 1;
        }
        var logged = File.Exists(Path.Combine(dir, "errors.log")) ? File.ReadAllLines(Path.Combine(dir, "errors.log")) : [];
        // Lines matching the advertising pattern are set apart here, because a single line left in
        // errors makes the run fail.
        var trace = logged.Where(line => AdvertisingTrace.IsMatch(line)).ToList();
        // Except is a set operation: lines that are identical, time stamp included, count once.
        var errors = logged.Except(trace).ToArray();
        // Each line of run.txt is a key, a space and a value. The split stops at the first space,
        // so the value may contain more of them, and a key alone gets an empty value. A repeated
        // key makes ToDictionary throw. Without the file the page falls back to its defaults.
        var run = File.Exists(Path.Combine(dir, "run.txt"))
            ? File.ReadAllLines(Path.Combine(dir, "run.txt")).Select(l => l.Split(' ', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "")
            : new Dictionary<string, string>();

        double total = samples[^1].Seconds;
        // A tenth of the run, but at least a minute: 1,800 seconds give 180, and 300 seconds give
        // 60. The run has to reach that first minute, since Trend.Of needs at least one settled
        // sample.
        double warmUp = Math.Max(60, total * 0.1);
        var settled = samples.Where(s => s.Seconds >= warmUp).ToList();
        var heap = Trend.Of(settled, s => s.LiveHeap);
        var workingSet = Trend.Of(settled, s => s.WorkingSet);
        // The absolute value means a shrinking heap can miss the limit too. A heap starting at 10
        // MiB may drift by less than 1 MiB, as 5% is only 0.5; one starting at 40 MiB by less than
        // 2 MiB.
        bool heapFlat = Math.Abs(heap.Growth) < Math.Max(Mi, 0.05 * heap.Start);
        // The same test with wider limits: a working set starting at 200 MiB may drift by less
        // than 20 MiB.
        bool setFlat = Math.Abs(workingSet.Growth) < Math.Max(8 * Mi, 0.10 * workingSet.Start);

        var minutes = samples.Select(s => s.Seconds / 60).ToList();
        Directory.CreateDirectory(docs);
        File.WriteAllText(Path.Combine(docs, MemoryChart), LinePlot.Svg("memory of the playing process", "minutes", "MiB", minutes,
            [("working set", samples.Select(s => s.WorkingSet / Mi).ToList()), ("live GC heap", samples.Select(s => s.LiveHeap / Mi).ToList()),
             ("committed GC heap", samples.Select(s => s.CommittedHeap / Mi).ToList())], warmUp / 60, "end of warm-up"));
        // The live heap on a scale of its own: next to the working set it would be a line along the floor.
        File.WriteAllText(Path.Combine(docs, HeapChart), LinePlot.Svg("live GC heap after a full collection", "minutes", "MiB", minutes,
            [("live GC heap", samples.Select(s => s.LiveHeap / Mi).ToList())], warmUp / 60, "end of warm-up"));
        // An interval without frames has NaN quantiles, which LinePlot leaves out of the line.
        File.WriteAllText(Path.Combine(docs, FrameChart), LinePlot.Svg("frame time per sample interval", "minutes", "ms", minutes,
            [("median", samples.Select(s => s.FrameMedian).ToList()), ("99th percentile", samples.Select(s => s.FrameP99).ToList())],
            warmUp / 60, "end of warm-up"));

        var machine = Machine.Current();
        // Sorted, so that the first and last entries are the lowest and highest load and the
        // middle one is the median.
        var load = Machine.LoadSamples(dir).Order().ToList();
        var page = new StringBuilder();
        page.AppendLine("# Soak run").AppendLine();
        page.AppendLine("Written by `bench/soak.sh` from the samples of one run. The sample game plays headless and uncapped");
        page.AppendLine("(`TargetFrameRate` 0) on the wall clock with endless scripted input (clicks, drags, held movement keys,");
        page.AppendLine("taps, wheel) from the moment its module has started; every sample interval the run forces a full");
        page.AppendLine("collection between two frames and records the live GC heap, the committed GC heap and the working set.").AppendLine();
        page.AppendLine($"Machine: {machine.Cpu}, {machine.Cores} logical cores, {machine.Os}, {machine.Runtime}; run ended {File.GetLastWriteTime(Path.Combine(dir, "samples.csv")):yyyy-MM-dd HH:mm}.");
        if (load.Count > 0)
            page.AppendLine($"Load average (1 min) during the run: {load[0]:0.0} to {load[^1]:0.0}, median {load[load.Count / 2]:0.0} (shared with other builds and tests).");
        page.AppendLine($"Player arguments: `{run.GetValueOrDefault("arguments", "")}`.").AppendLine();

        page.AppendLine("| measure | value |").AppendLine("|---|---|");
        // The last sample's frame count is taken as the total for the run and divided by the run's
        // length in seconds.
        page.AppendLine($"| length of the run | {total / 60:0.0} min, {samples[^1].Frames:#,0} frames ({samples[^1].Frames / total:#,0} per second) |");
        page.AppendLine($"| scripted input | {run.GetValueOrDefault("inputRounds", "?")} rounds |");
        page.AppendLine($"| warm-up left out of the trend | first {warmUp / 60:0.0} min |");
        // Start and End are points on the fitted line, not measured samples, so the highest
        // measured heap two rows below can exceed both. The two-part format prints a plus sign for
        // growth.
        page.AppendLine($"| live GC heap after warm-up → at the end | {heap.Start / Mi:0.00} MiB → {heap.End / Mi:0.00} MiB (trend {heap.Growth / Mi:+0.00;-0.00} MiB over {heap.Span / 60:0} min) |");
        page.AppendLine($"| working set after warm-up → at the end | {workingSet.Start / Mi:0.0} MiB → {workingSet.End / Mi:0.0} MiB (trend {workingSet.Growth / Mi:+0.0;-0.0} MiB) |");
        page.AppendLine($"| highest live GC heap after warm-up | {settled.Max(s => s.LiveHeap) / Mi:0.00} MiB |");
        page.AppendLine($"| frame time after warm-up (median of the interval medians; worst 99th percentile; worst frame) | {Median(settled.Select(s => s.FrameMedian)):0.000} ms; {settled.Max(s => s.FrameP99):0.00} ms; {settled.Max(s => s.FrameMax):0.0} ms |");
        // The runtime's counters run from process start, so the last sample covers the whole run,
        // warm-up included.
        page.AppendLine($"| collections (gen 0 / 1 / 2) | {samples[^1].Gen0:#,0} / {samples[^1].Gen1:#,0} / {samples[^1].Gen2:#,0} (gen 2 includes one forced per sample) |");
        page.AppendLine($"| lines logged at error level | {errors.Length} (besides {trace.Count} trace lines of advertising answers, see below) |");
        page.AppendLine($"| memory flat after warm-up | {(heapFlat && setFlat ? "yes" : "**no**")} |").AppendLine();
        page.AppendLine($"![memory over the run]({MemoryChart})").AppendLine();
        page.AppendLine($"![live GC heap over the run]({HeapChart})").AppendLine();
        page.AppendLine($"![frame time over the run]({FrameChart})").AppendLine();
        page.AppendLine("Flat means: after warm-up the least-squares trend of the live heap over the rest of the run is under");
        page.AppendLine("1 MiB or 5% of the heap at the end of warm-up, whichever is larger, and that of the working set under 8 MiB or 10%.");
        page.AppendLine().AppendLine("The SDK bridge writes every advertising answer it receives to the log at error level, as a trace of the");
        page.AppendLine("raw message (\"=========> onPelno…CallBack : …\"); the stand-in SDK sends such answers while the game starts.");
        page.AppendLine("Those lines are counted apart; an unknown advertising state (\" : default \") counts as an error.");
        // At most ten lines of 300 characters each, fenced so that Markdown doesn't interpret log
        // text.
        if (errors.Length > 0)
        {
            page.AppendLine().AppendLine("First lines logged at error level:").AppendLine().AppendLine("```");
            foreach (var line in errors.Take(10)) page.AppendLine(line.Length > 300 ? line[..300] + "…" : line);
            page.AppendLine("```");
        }
        File.WriteAllText(Path.Combine(docs, "soak.md"), page.ToString());
        Console.WriteLine($"soak report: {total / 60:0.0} min, heap trend {heap.Growth / Mi:+0.00;-0.00} MiB, working set trend {workingSet.Growth / Mi:+0.0;-0.0} MiB, {errors.Length} error lines");
        // Advertising trace lines don't affect the result; one remaining error line is enough for
        // 1, even with flat memory.
        return heapFlat && setFlat && errors.Length == 0 ? 0 : 1;
    }

    // "04:06:06.924 =========> onPelnoRewardedVideoCallBack : {...}" but not " : default {...}"
    private static readonly System.Text.RegularExpressions.Regex AdvertisingTrace =
        new(@"^\S+ =========> onPelno\w+CallBack : (?!default )", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// Ignores NaN and infinite values. With an even count it takes the upper of the two middle
    /// values, so 1, 2, 3, 4 gives 3; with no finite value it gives NaN.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Where(double.IsFinite).Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }
}

/// <summary>A least-squares line through one measure of the samples: its value at the first and last sample.</summary>
public readonly record struct Trend(double Start, double End, double Span)
{
    public double Growth => End - Start;

    /// <summary>
    /// Expects at least one sample, in time order, because the first and last set the ends of the
    /// line. Values 1, 2, 3 at 0, 10, 20 seconds have means 10 and 2, sums 20 and 200 and so a
    /// slope of 0.1, which gives Start 1, End 3 and Growth 2.
    /// </summary>
    public static Trend Of(IReadOnlyList<Sample> samples, Func<Sample, double> measure)
    {
        double n = samples.Count, mx = samples.Average(s => s.Seconds), my = samples.Average(measure);
        double sxy = samples.Sum(s => (s.Seconds - mx) * (measure(s) - my)), sxx = samples.Sum(s => (s.Seconds - mx) * (s.Seconds - mx));
        // With one sample, or all at the same second, no slope can be computed. The line is then
        // level at the mean and Growth is 0.
        double slope = n > 1 && sxx > 0 ? sxy / sxx : 0;
        double first = samples[0].Seconds, last = samples[^1].Seconds;
        return new Trend(my + slope * (first - mx), my + slope * (last - mx), last - first);
    }
}

/// <summary>
/// One row of samples.csv. The memory sizes are bytes held as doubles, which suits Trend.Of and the
/// division into MiB.
/// </summary>
public sealed record Sample(double Seconds, long Frames, double FrameMedian, double FrameP99, double FrameMax,
    double WorkingSet, double LiveHeap, double CommittedHeap, long Gen0, long Gen1, long Gen2)
{
    /// <summary>
    /// Columns are read by position, not by the header's names, so their order has to match
    /// SampleLine.Header. The twelfth column, input, is not read. A field that isn't a number
    /// throws, and a file with only a header gives an empty list.
    /// </summary>
    public static List<Sample> ReadAll(string path)
    {
        var list = new List<Sample>();
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var f = line.Split(',');
            if (f.Length < 11) continue; // a line cut short by a stopped run
            double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
            long L(int i) => long.Parse(f[i], CultureInfo.InvariantCulture);
            list.Add(new Sample(D(0), L(1), D(2), D(3), D(4), D(5), D(6), D(7), L(8), L(9), L(10)));
        }
        return list;
    }
}
