using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace HotBag.Testing;

/// <summary>
/// Debian's tinyproxy, a forward HTTP proxy, on 127.0.0.1 with a throw-away configuration,
/// started and stopped by the test. <see cref="Unavailable"/> says why it cannot run here, if it cannot.
/// </summary>
public sealed class TinyproxyServer : IDisposable
{
    private static readonly string[] Candidates = ["/usr/bin/tinyproxy", "/usr/sbin/tinyproxy"];
    private readonly TempDirectory _work = new();
    private readonly Process? _process;

    public TinyproxyServer()
    {
        string? binary = Candidates.FirstOrDefault(File.Exists);
        if (binary is null)
        {
            Unavailable = "tinyproxy is not installed (Debian package tinyproxy; scripts/ensure-deps.sh installs it as root)";
            return;
        }
        Port = LoopbackPort.Free();
        string conf = _work.Combine("tinyproxy.conf");
        File.WriteAllText(conf, $"""
            Port {Port}
            Listen 127.0.0.1
            Timeout 60
            MaxClients 32
            Allow 127.0.0.1
            LogFile "{_work.Combine("tinyproxy.log")}"
            LogLevel Connect
            PidFile "{_work.Combine("tinyproxy.pid")}"
            """);
        try
        {
            _process = Process.Start(new ProcessStartInfo(binary, ["-d", "-c", conf]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Unavailable = $"tinyproxy could not be started: {e.Message}";
            return;
        }
        if (!WaitUntilListening(TimeSpan.FromSeconds(10))) Unavailable = "tinyproxy did not start listening: " + Log;
    }

    public string? Unavailable { get; private set; }
    public int Port { get; }
    public Uri Url => new($"http://127.0.0.1:{Port}/");
    /// <summary>The proxy's log so far: a "Request" line per request it carried, with the URL asked for.</summary>
    public string Log => File.Exists(_work.Combine("tinyproxy.log")) ? File.ReadAllText(_work.Combine("tinyproxy.log")) : "";

    /// <summary>Polls the port until tinyproxy accepts connections or exits (start-up, not a test wait).</summary>
    private bool WaitUntilListening(TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit && !_process!.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException) { _process.WaitForExit(50); }
        }
        return false;
    }

    public void Dispose()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process?.Dispose();
        _work.Dispose();
    }
}
