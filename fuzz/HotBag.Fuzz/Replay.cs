/*
 * Decodes saved inputs one after another and reduces the outcomes to one summary. Run passes each
 * file through Trial.Run to ReplaySummary.Add, which keeps running counts and maxima, and records
 * the process's peak memory last. Save and Load carry the summary as JSON to FuzzReport, while
 * OneLine gives the console text.
 */
using System.Text.Json;

namespace HotBag.Fuzz;

/// <summary>
/// Decodes every input the fuzzer kept (its queue, and its crashes and hangs when there are any)
/// outside the fuzzer and sums up the verdicts and the memory they took.
/// </summary>
public static class Replay
{
    public static ReplaySummary Run(FuzzTarget target, IEnumerable<string> folders)
    {
        var summary = new ReplaySummary { Target = target.Name, Budget = target.Budget.ToString() };
        // Folders that don't exist are skipped and subfolders are not entered. Ordinal order by
        // path keeps the findings in the same order from run to run.
        var files = folders.Where(Directory.Exists)
            .SelectMany(folder => Directory.EnumerateFiles(folder))
            .Where(path => !Path.GetFileName(path).StartsWith('.') && Path.GetFileName(path) != "README.txt")
            .Order(StringComparer.Ordinal);
        foreach (string path in files)
        {
            byte[] input = File.ReadAllBytes(path);
            var trial = Trial.Run(target, input);
            summary.Add(path, input.Length, trial);
        }
        // Read after the last input, because the high-water mark covers the whole process up to
        // this moment.
        summary.PeakResidentBytes = PeakResidentBytes();
        return summary;
    }

    /// <summary>The process's peak resident set (VmHWM), or -1 where the system does not say.</summary>
    private static long PeakResidentBytes()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return -1;
        string? line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        // The kernel gives the value in kB: "VmHWM: 2048 kB" splits into three parts, and the
        // second becomes 2097152 bytes.
        return line is null ? -1 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }
}

/// <summary>
/// The property names are the JSON keys and the setters let Load fill them, so after a rename,
/// files saved earlier load with that property's default.
/// </summary>
public sealed class ReplaySummary
{
    public string Target { get; set; } = "";
    public string Budget { get; set; } = "";
    public int Inputs { get; set; }
    public int Decoded { get; set; }
    public int Refused { get; set; }
    public List<string> Findings { get; set; } = [];
    public long LargestInputBytes { get; set; }
    public long MostAllocatedBytes { get; set; }
    public long MostAllocatedInputBytes { get; set; }
    /// <summary>The largest share of its budget any input took.</summary>
    public double LargestBudgetShare { get; set; }
    public long PeakResidentBytes { get; set; }

    public void Add(string path, int inputLength, Trial trial)
    {
        Inputs++;
        if (trial.Verdict == Verdict.Decoded) Decoded++;
        if (trial.Verdict == Verdict.Refused) Refused++;
        if (trial.IsFinding) Findings.Add($"{Path.GetFileName(path)}: {trial.Verdict}: {FirstLine(trial.Detail)}");
        LargestInputBytes = Math.Max(LargestInputBytes, inputLength);
        // Both values change together, so the input size belongs to the largest allocation; on a
        // tie the earlier input stays.
        if (trial.AllocatedBytes > MostAllocatedBytes) (MostAllocatedBytes, MostAllocatedInputBytes) = (trial.AllocatedBytes, inputLength);
        // The cast avoids whole-number division: 3 MiB of a 4 MiB budget gives 0.75, not 0.
        LargestBudgetShare = Math.Max(LargestBudgetShare, (double)trial.AllocatedBytes / trial.BudgetBytes);
    }

    /// <summary>
    /// Shows at most 20 findings to keep the console readable; the saved JSON holds them all.
    /// </summary>
    public string OneLine() =>
        $"{Target}: {Inputs} inputs, {Decoded} decoded, {Refused} refused, {Findings.Count} findings; " +
        $"most allocated {MostAllocatedBytes:N0} bytes (input {MostAllocatedInputBytes:N0} bytes), " +
        $"largest share of budget {LargestBudgetShare:P1}" +
        string.Concat(Findings.Take(20).Select(f => "\n  " + f));

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this, Indented));

    public static ReplaySummary? Load(string path) =>
        File.Exists(path) ? JsonSerializer.Deserialize<ReplaySummary>(File.ReadAllText(path)) : null;

    /// <summary>
    /// Keeps a finding to one line, as the report's list needs. Split returns at least one element,
    /// so empty text gives an empty string.
    /// </summary>
    private static string FirstLine(string text) => text.Split('\n')[0].Trim();
}
