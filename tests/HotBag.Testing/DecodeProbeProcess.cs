using System.Diagnostics;

namespace HotBag.Testing;

/// <summary>
/// Runs one decoder on one input in a child process under a GC heap hard limit, so a test can show
/// that hostile input costs no more memory than its bound without risking the test process.
/// </summary>
public static class DecodeProbeProcess
{
    public sealed record Outcome(int ExitCode, string Output)
    {
        public bool Refused => ExitCode == 1;
        public bool Decoded => ExitCode == 0;
        public override string ToString() => $"exit {ExitCode}: {Output}";
    }

    public static Outcome Run(string kind, byte[] input, int heapLimitMiB)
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
            var error = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return new Outcome(process.ExitCode, (output + error.Result).Trim());
        }
        finally
        {
            File.Delete(file);
        }
    }
}
