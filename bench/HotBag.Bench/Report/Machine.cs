/*
 * Describes the computer for the report's header and reads the load samples of the run. Linux
 * system files come first, through ReadField, and .NET's runtime information fills in where a file
 * or field is missing.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace HotBag.Bench.Report;

/// <summary>The machine a run measured on, read from the system when the report is built.</summary>
public sealed record Machine(string Cpu, int Cores, string Os, string Runtime)
{
    public static Machine Current() => new(CpuModel(), Environment.ProcessorCount, OsName(), RuntimeInformation.FrameworkDescription);

    private static string CpuModel() => ReadField("/proc/cpuinfo", "model name", ':') ?? RuntimeInformation.ProcessArchitecture.ToString();

    private static string OsName()
    {
        string name = ReadField("/etc/os-release", "PRETTY_NAME", '=')?.Trim('"') ?? RuntimeInformation.OSDescription;
        // An empty kernel string means the file is absent, and OsName then returns the name alone.
        string kernel = File.Exists("/proc/sys/kernel/osrelease") ? File.ReadAllText("/proc/sys/kernel/osrelease").Trim() : "";
        return kernel.Length > 0 ? $"{name}, Linux {kernel}, {RuntimeInformation.OSArchitecture}" : name;
    }

    /// <summary>
    /// Returns the first match, which suffices for a field repeated per core, and splits at the
    /// first separator only, so the value may contain more of them.
    /// </summary>
    private static string? ReadField(string path, string key, char separator)
    {
        if (!File.Exists(path)) return null;
        foreach (var line in File.ReadLines(path))
        {
            int at = line.IndexOf(separator);
            if (at > 0 && line[..at].Trim() == key) return line[(at + 1)..].Trim();
        }
        return null;
    }

    /// <summary>The one-minute load averages sampled during the run (run.sh writes "load.txt").</summary>
    public static IReadOnlyList<double> LoadSamples(string folder)
    {
        string path = Path.Combine(folder, "load.txt");
        if (!File.Exists(path)) return [];
        // Keeps the first column: "0.52 0.58 0.59" gives 0.52. An unreadable line becomes NaN and
        // is dropped, so the median is not disturbed.
        return File.ReadLines(path)
            .Select(l => double.TryParse(l.Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN)
            .Where(double.IsFinite).ToList();
    }
}
