using System.Text.Json;

namespace HotBag.Bench.Report;

/// <summary>
/// The machine-readable result of one whole-process comparison: named figures (seconds,
/// milliseconds, bytes) written as one JSON file into the results folder, beside the
/// BenchmarkDotNet exports, for the report generator to read.
/// </summary>
public sealed class ResultFile
{
    /// <summary>Where whole-process benchmarks write their results; bench/run.sh sets it.</summary>
    public const string FolderVariable = "HOTBAG_BENCH_RESULTS";

    public string Name { get; init; } = "";
    public DateTimeOffset Measured { get; init; } = DateTimeOffset.Now;
    public Dictionary<string, double> Values { get; init; } = new();
    /// <summary>Load average (1 minute) before and after the run: the machine may be shared.</summary>
    public double[] Load { get; init; } = [];

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    /// <summary>Writes NAME.json into the results folder, if one is set; prints the figures either way.</summary>
    public void Save()
    {
        foreach (var (key, value) in Values) Console.WriteLine($"{Name}.{key} = {value:G6}");
        string? folder = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        // A figure the run could not read (NaN) stays out: the report shows it as not measured.
        var written = new ResultFile { Name = Name, Measured = Measured, Load = Load.Where(double.IsFinite).ToArray(),
            Values = Values.Where(v => double.IsFinite(v.Value)).ToDictionary() };
        File.WriteAllText(Path.Combine(folder, Name + ".json"), JsonSerializer.Serialize(written, Options));
    }

    public static ResultFile? Read(string folder, string name)
    {
        string path = Path.Combine(folder, name + ".json");
        return File.Exists(path) ? JsonSerializer.Deserialize<ResultFile>(File.ReadAllText(path)) : null;
    }

    public static double LoadAverage()
    {
        try { return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture); }
        catch (IOException) { return double.NaN; }
    }
}
