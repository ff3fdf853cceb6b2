using System.Text.Json;

namespace HotBag.Bench.Report;

/// <summary>
/// Everything one run of bench/run.sh measured: the BenchmarkDotNet full JSON exports
/// ("*-report-full*.json") and the whole-process result files, read from one folder.
/// </summary>
public sealed class Results
{
    private readonly Dictionary<string, BdnResult> _bdn = new();
    private readonly Dictionary<string, ResultFile> _files = new();

    public Results(string folder)
    {
        Folder = folder;
        foreach (var path in Directory.EnumerateFiles(folder, "*-report-full*.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var b in doc.RootElement.GetProperty("Benchmarks").EnumerateArray())
            {
                if (b.GetProperty("Statistics").ValueKind != JsonValueKind.Object) continue; // a benchmark that failed
                Jobs.Add(JobOf(b.GetProperty("DisplayInfo").GetString() ?? ""));
                var stats = b.GetProperty("Statistics");
                long? bytes = b.TryGetProperty("Memory", out var memory) && memory.ValueKind == JsonValueKind.Object
                    && memory.TryGetProperty("BytesAllocatedPerOperation", out var allocated) && allocated.ValueKind == JsonValueKind.Number
                    ? allocated.GetInt64() : null;
                var result = new BdnResult(stats.GetProperty("Median").GetDouble(), stats.GetProperty("Q1").GetDouble(),
                    stats.GetProperty("Q3").GetDouble(), bytes);
                _bdn[Key(b.GetProperty("Type").GetString()!, b.GetProperty("Method").GetString()!, b.GetProperty("Parameters").GetString() ?? "")] = result;
            }
        }
        foreach (var path in Directory.EnumerateFiles(folder, "*.json"))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            if (name.Contains("-report")) continue;
            if (ResultFile.Read(folder, name) is { } file) _files[name] = file;
        }
    }

    public string Folder { get; }

    /// <summary>The BenchmarkDotNet jobs the benchmarks ran with ("DefaultJob", "ShortRun").</summary>
    public SortedSet<string> Jobs { get; } = new();

    public IEnumerable<ResultFile> Files => _files.Values;

    /// <summary>One benchmark's median and quartiles (nanoseconds) and bytes allocated per operation.</summary>
    public BdnResult? Bdn(string type, string method, string parameters = "") =>
        _bdn.TryGetValue(Key(type, method, parameters), out var r) ? r : null;

    /// <summary>A value of a whole-process result file ("sync", "check.ours").</summary>
    public double? Value(string file, string key) =>
        _files.TryGetValue(file, out var f) && f.Values.TryGetValue(key, out var v) && double.IsFinite(v) ? v : null;

    // "Type.Method: ShortRun(IterationCount=3, ...) [Param=..]" → "ShortRun"
    private static string JobOf(string displayInfo)
    {
        string job = displayInfo[(displayInfo.IndexOf(": ", StringComparison.Ordinal) + 2)..];
        int end = job.IndexOfAny(['(', ' ']);
        job = end < 0 ? job : job[..end];
        return job.StartsWith("Job-", StringComparison.Ordinal) ? "a benchmark's own job" : job; // generated names say nothing
    }

    private static string Key(string type, string method, string parameters) => $"{type}.{method}[{parameters}]";
}

public sealed record BdnResult(double MedianNs, double Q1Ns, double Q3Ns, long? BytesAllocated);
