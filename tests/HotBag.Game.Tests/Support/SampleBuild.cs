/*
 * Runs the sample's build script through bash and gives the tests the folder it fills. The first
 * read of Folder starts the build; later reads share its result, or the same exception if it
 * failed.
 */
using System.Diagnostics;

namespace HotBag.Game.Tests.Support;

/// <summary>The sample game as scripts/build-sample.sh lays it out, built once per test run.</summary>
public static class SampleBuild
{
    /// <summary>
    /// Build runs on first use, not during static initialisation, so RepoRoot is already set
    /// although it is declared below.
    /// </summary>
    private static readonly Lazy<string> Built = new(Build);

    public static string RepoRoot { get; } = FindRoot();

    /// <summary>build/sample, freshly built: v1/package and v2/server.</summary>
    public static string Folder => Built.Value;

    private static string Build()
    {
        var info = new ProcessStartInfo("bash") { WorkingDirectory = RepoRoot, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("scripts/build-sample.sh");
        using var p = Process.Start(info)!;
        // Both pipes are drained while the script runs; a full one would block it until the
        // timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // Passing true also kills the processes the script started.
        if (!p.WaitForExit(TimeSpan.FromMinutes(4))) { p.Kill(true); throw new TimeoutException("build-sample.sh took too long"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"build-sample.sh failed:\n{output.Result}\n{errors.Result}");
        return Path.Combine(RepoRoot, "build", "sample");
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HotBag.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (HotBag.slnx) was not found above the test folder");
    }
}
