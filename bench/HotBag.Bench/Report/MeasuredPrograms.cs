using System.Reflection.PortableExecutable;

namespace HotBag.Bench.Report;

/// <summary>
/// Whether the programs the whole-process rows launch (the sync client and the player bench that
/// bench/run.sh publishes) carry code compiled ahead of time, as the player ships: the publish
/// falls back to a portable build when the precompiled one fails, and the page must say so.
/// </summary>
public static class MeasuredPrograms
{
    private static readonly (string Name, string Variable, string Default)[] Programs =
    [
        ("the sync client", "HOTBAG_SYNC_CLIENT", "build/bench/sync-client/HotBag.SyncClient.dll"),
        ("the player", "HOTBAG_PLAYER_BENCH", "build/bench/game-bench/HotBag.GameBench.dll"),
    ];

    /// <summary>One sentence for the page, as "Measured programs: the sync client precompiled (ReadyToRun), the player precompiled (ReadyToRun).".</summary>
    public static string Sentence() => "Measured programs: " + string.Join(", ", Programs.Select(p =>
    {
        string dll = Environment.GetEnvironmentVariable(p.Variable) is { Length: > 0 } named ? named : Path.Combine(RepositoryRoot.Path, p.Default);
        // The shell's own code is what the rows time; the program's assembly is a thin entry.
        string shell = Path.Combine(Path.GetDirectoryName(dll)!, "HotBag.Shell.dll");
        return p.Name + " " + (!File.Exists(shell) ? "not found" : IsPrecompiled(shell) ? "precompiled (ReadyToRun)" : "**not precompiled** (portable build)");
    })) + ".";

    /// <summary>True when the assembly holds native code beside its IL (the CLI header's managed native header is set).</summary>
    public static bool IsPrecompiled(string assembly)
    {
        using var reader = new PEReader(File.OpenRead(assembly));
        return reader.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }
}
