using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace HotBag.Testing;

/// <summary>
/// Debian's Varnish as a caching edge on 127.0.0.1 in front of one backend port, with its stock
/// caching rules (it keys on the whole URL, query included, and keeps answers without cache
/// headers for two minutes), started and stopped by the test. <see cref="Unavailable"/> says why
/// it cannot run here, if it cannot.
/// </summary>
public sealed class VarnishServer : IDisposable
{
    private const string Binary = "/usr/sbin/varnishd";
    private readonly TempDirectory _work = new();
    private readonly Process? _process;

    /// <param name="rules">More VCL after the backend (subroutines such as vcl_backend_response), for edges set up as a CDN would be.</param>
    public VarnishServer(int backendPort, string rules = "")
    {
        if (!File.Exists(Binary))
        {
            Unavailable = "Varnish is not installed (Debian package varnish; scripts/ensure-deps.sh installs it as root)";
            return;
        }
        Port = LoopbackPort.Free();
        string vcl = _work.Combine("edge.vcl");
        File.WriteAllText(vcl, $$"""
            vcl 4.1;
            backend origin { .host = "127.0.0.1"; .port = "{{backendPort}}"; }
            {{rules}}
            """);
        var start = new ProcessStartInfo(Binary, ["-F", "-a", $"127.0.0.1:{Port}", "-f", vcl, "-n", _work.Combine("state"), "-s", "malloc,256m"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        try { _process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            Unavailable = $"Varnish could not be started: {e.Message}";
            return;
        }
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!WaitUntilServing(TimeSpan.FromSeconds(20))) Unavailable = "Varnish did not start serving";
    }

    public string? Unavailable { get; private set; }
    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";


    /// <summary>Polls until the edge answers from its backend rather than with its own 503 (start-up, not a test wait).</summary>
    private bool WaitUntilServing(TimeSpan limit)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit && !_process!.HasExited)
        {
            try
            {
                using var answer = client.Send(new HttpRequestMessage(HttpMethod.Get, Url + "edge-ready-" + Guid.NewGuid().ToString("N")));
                if (answer.StatusCode != HttpStatusCode.ServiceUnavailable) return true;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            _process.WaitForExit(100);
        }
        return false;
    }

    /// <summary>A plain GET through the edge, as an older shell or a browser makes it.</summary>
    public byte[] Get(string path)
    {
        using var client = new HttpClient();
        return client.GetByteArrayAsync(Url + path).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill(entireProcessTree: true);  // the manager and its cache child
            _process.WaitForExit();
        }
        _process?.Dispose();
        _work.Dispose();
    }
}
