using System.Diagnostics;

namespace HotBag.Tools.Tests.Packages;

/// <summary>
/// Runs a command of the .NET SDK (or a script) to its end, with output captured. Build servers
/// and reused build nodes are switched off, so nothing of a run outlives it.
/// </summary>
public static class DotnetCommand
{
    /// <param name="cliHome">The SDK's home folder (where it keeps the local tools' resolver cache); null keeps the user's.</param>
    public static (int Code, string Output) Run(string workingDirectory, string file, IEnumerable<string> args, TimeSpan timeout, string? cliHome = null)
    {
        var info = new ProcessStartInfo(file) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        if (cliHome is not null) info.Environment["DOTNET_CLI_HOME"] = cliHome;
        foreach (var arg in args) info.ArgumentList.Add(arg);
        info.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        info.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        info.Environment["UseSharedCompilation"] = "false";
        info.Environment["DOTNET_NOLOGO"] = "1";
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} took longer than {timeout}");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result + errors.Result);
    }
}
