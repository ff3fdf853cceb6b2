using System.Text;

namespace HotBag.Bench.Report;

/// <summary>
/// Builds docs/benchmarks.md and the ratio chart beside it from one folder of results:
/// "report RESULTS_FOLDER DOCS_FOLDER". Nothing in the page is typed by hand but the texts of
/// the catalogue.
/// </summary>
public static class MarkdownReport
{
    public const string ChartFile = "benchmarks-ratios.svg";

    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count != 2)
        {
            Console.Error.WriteLine("usage: report RESULTS_FOLDER DOCS_FOLDER");
            return 2;
        }
        var results = new Results(args[0]);
        var machine = Machine.Current();
        Directory.CreateDirectory(args[1]);
        File.WriteAllText(Path.Combine(args[1], "benchmarks.md"), Page(results, machine, Machine.LoadSamples(args[0]), RunEnded(args[0])));
        var plotted = Catalogue.Figures.Select(f => (f.Title, Ratio: f.Ratio(results), f.Goal, Met: f.IsMet(results)))
            .Where(p => p.Ratio is not null).Select(p => (p.Title, p.Ratio!.Value, p.Goal, p.Met));
        File.WriteAllText(Path.Combine(args[1], ChartFile), RatioPlot.Svg(plotted));
        int missing = Catalogue.Figures.Count(f => f.Value(results) is null);
        Console.WriteLine($"report: {Catalogue.Figures.Count - missing} of {Catalogue.Figures.Count} figures measured, "
            + $"{Catalogue.Figures.Count(f => f.IsMet(results) == false)} goals not met");
        return missing == 0 ? 0 : 1;
    }

    /// <summary>When the run ended: the load sampler writes its file until then.</summary>
    private static DateTime RunEnded(string folder)
    {
        string load = Path.Combine(folder, "load.txt");
        return File.Exists(load) ? File.GetLastWriteTime(load) : DateTime.Now;
    }

    public static string Page(Results results, Machine machine, IReadOnlyList<double> load, DateTime date)
    {
        var page = new StringBuilder();
        page.AppendLine("# Benchmarks").AppendLine();
        page.AppendLine("Written by `bench/run.sh` from the figures it measured in one run (BenchmarkDotNet for the in-process");
        page.AppendLine("benchmarks, whole processes for the sync and the window); each figure is measured side by side with its");
        page.AppendLine("baseline. Do not edit by hand: rerun `bench/run.sh`.").AppendLine();
        page.AppendLine($"Machine: {machine.Cpu}, {machine.Cores} logical cores, {machine.Os}, {machine.Runtime}; run ended {date:yyyy-MM-dd HH:mm}.");
        if (load.Count > 0)
        {
            var sorted = load.Order().ToList();
            page.AppendLine($"Load average (1 min) during the run: {sorted[0]:0.0} to {sorted[^1]:0.0}, median {sorted[sorted.Count / 2]:0.0}, "
                + $"on {machine.Cores} cores (the machine is shared with other builds and tests, so single figures vary between runs).");
        }
        page.AppendLine(MeasuredPrograms.Sentence());
        page.AppendLine($"BenchmarkDotNet figures are medians (job: {string.Join(", ", results.Jobs)}); whole-process figures are medians of rounds.").AppendLine();

        page.AppendLine("| area | figure | baseline | measured (ours vs baseline) | ratio | goal | met |");
        page.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var f in Catalogue.Figures) page.AppendLine(Row(f, results));
        page.AppendLine().AppendLine($"![ratios against their goals]({ChartFile})").AppendLine();

        var unmet = Catalogue.Figures.Where(f => f.IsMet(results) == false).ToList();
        if (unmet.Count > 0)
        {
            page.AppendLine("## Goals not met").AppendLine();
            foreach (var f in unmet)
                page.AppendLine($"- {f.Area}, {f.Title}: {f.Limit?.Invoke(results) ?? "not met in this run; no known limit."}");
            page.AppendLine();
        }

        page.Append(GameSection.Markdown(results));
        page.Append(EdgeSection.Markdown(results));
        page.Append(FieldSection.Markdown(results));
        page.Append(PatchSection.Markdown(results));

        page.AppendLine("## How each area is measured").AppendLine();
        foreach (var area in Catalogue.Figures.Select(f => f.Area).Distinct())
            if (Catalogue.Method.TryGetValue(area, out var text)) page.AppendLine($"- {area}: {text}");
        string took = SectionSeconds(results.Folder) is { } seconds ? $"this run's benchmarks took {seconds / 60:0} minutes" : "about 40 minutes";
        page.AppendLine().AppendLine($"Run `bench/run.sh` ({took}); `bench/run.sh --quick` uses BenchmarkDotNet's short job to check the run itself.");
        return page.ToString();
    }

    /// <summary>The seconds of every section bench/run.sh timed ("sections.txt": "NAME SECONDS s[, failed ...]"), summed; null without the file.</summary>
    private static double? SectionSeconds(string folder)
    {
        string path = Path.Combine(folder, "sections.txt");
        if (!File.Exists(path)) return null;
        return File.ReadLines(path).Select(l => l.Split(' ')).Where(w => w.Length >= 3 && w[2].StartsWith('s'))
            .Sum(w => double.TryParse(w[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0);
    }

    private static string Row(Figure f, Results r)
    {
        string measured = Describe(f.Ours, r) is { } ours
            ? f.Baseline is null ? ours : $"{ours} vs {Describe(f.Baseline, r) ?? "not measured"}"
            : "not measured";
        string ratio = f.Ratio(r) is { } x ? Format.Ratio(x) : "—";
        string met = f.IsMet(r) switch { true => "yes", false => "**no**", null => f.Goal is null ? "" : "—" };
        return $"| {f.Area} | {f.Title} | {f.BaselineTitle} | {measured} | {ratio} | {f.Goal?.Text ?? ""} | {met} |";
    }

    private static string? Describe(Side side, Results r)
    {
        if (side.Read(r) is not { } value) return null;
        string text = Format.Value(value, side.Unit);
        return side.Detail?.Invoke(r) is { } detail ? $"{text} ({detail})" : text;
    }
}
