using System.Diagnostics;

namespace HotBag.Testing;

/// <summary>
/// Runs one decoder on one input in a child process under a GC heap hard limit, so a test can show
/// that hostile input costs no more memory than its bound without risking the test process.
/// </summary>
public static class DecodeProbeProcess
{
    /// <summary>Far beyond any decode of a test's input, even on a loaded machine; a decoder that hangs still ends the test.</summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromMinutes(2);

    public sealed record Outcome(int ExitCode, string Output)
    {
        public bool Refused => ExitCode == 1;
        public bool Decoded => ExitCode == 0;
        public override string ToString() => $"exit {ExitCode}: {Output}";
    }

    /// <exception cref="TimeoutException">The child ran past <paramref name="timeLimit"/>; it is killed, and the message holds what it printed.</exception>
    public static Outcome Run(string kind, byte[] input, int heapLimitMiB, TimeSpan? timeLimit = null)
    {
        string file = Path.Combine(Path.GetTempPath(), $"hotbag-probe-{Guid.NewGuid():N}");
        File.WriteAllBytes(file, input);
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HotBag.DecodeProbe.dll"));
            start.ArgumentList.Add(kind);
            start.ArgumentList.Add(file);
            start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + ((long)heapLimitMiB << 20).ToString("x");
            using var process = Process.Start(start)!;
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            Task<string> error = process.StandardError.ReadToEndAsync();
            TimeSpan limit = timeLimit ?? DefaultTimeLimit;
            if (!process.WaitForExit(limit))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                throw new TimeoutException($"the {kind} probe ran past {limit.TotalSeconds:0.###} s and was killed; it printed: {Printed(output, error)}");
            }
            process.WaitForExit();
            return new Outcome(process.ExitCode, Printed(output, error));
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static string Printed(Task<string> output, Task<string> error) => (output.Result + error.Result).Trim();
}
