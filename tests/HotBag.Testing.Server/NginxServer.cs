using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace HotBag.Testing;

/// <summary>
/// Debian's nginx serving a folder on 127.0.0.1 with a throw-away configuration, started and
/// stopped by the test. <see cref="Unavailable"/> says why it cannot run here, if it cannot.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private static readonly string[] Candidates = ["/usr/sbin/nginx", "/usr/bin/nginx"];
    private readonly TempDirectory _work = new();
    private readonly Process? _process;

    /// <param name="root">The folder served at "/".</param>
    /// <param name="serverBlock">More directives for the server block (locations, headers).</param>
    /// <param name="logAccess">Keep an access log (<see cref="AccessLog"/>), one line per request.</param>
    public NginxServer(string root, string serverBlock = "", bool logAccess = false)
    {
        string? binary = Candidates.FirstOrDefault(File.Exists);
        if (binary is null)
        {
            Unavailable = "nginx is not installed (Debian package nginx-light; scripts/ensure-deps.sh installs it as root)";
            return;
        }
        Port = LoopbackPort.Free();
        string conf = _work.Combine("nginx.conf");
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{_work.Combine("nginx.pid")}};
            error_log {{_work.Combine("error.log")}} warn;
            events { worker_connections 64; }
            http {
                {{(logAccess ? $"access_log {_work.Combine("access.log")};" : "access_log off;")}}
                client_body_temp_path {{_work.Combine("body")}};
                proxy_temp_path {{_work.Combine("proxy")}};
                fastcgi_temp_path {{_work.Combine("fastcgi")}};
                uwsgi_temp_path {{_work.Combine("uwsgi")}};
                scgi_temp_path {{_work.Combine("scgi")}};
                types { text/plain txt sig release; }
                default_type application/octet-stream;
                sendfile on;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{Path.GetFullPath(root)}};
                    {{serverBlock}}
                }
            }
            """);
        var start = new ProcessStartInfo(binary, ["-c", conf, "-p", _work.Path, "-e", _work.Combine("error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        try { _process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            Unavailable = $"nginx could not be started: {e.Message}";
            return;
        }
        if (!WaitUntilListening(TimeSpan.FromSeconds(10)))
        {
            string log = File.Exists(_work.Combine("error.log")) ? File.ReadAllText(_work.Combine("error.log")) : "";
            Unavailable = $"nginx did not start listening: {_process.StandardError.ReadToEnd()} {log}".Trim();
        }
    }

    public string? Unavailable { get; private set; }
    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";
    /// <summary>The access log itself (with <c>logAccess</c>), in nginx's combined format.</summary>
    public string AccessLogFile => _work.Combine("access.log");
    /// <summary>Request lines seen so far (with <c>logAccess</c>): "GET /assets/a.trove?v=… HTTP/1.1".</summary>
    public IReadOnlyList<string> AccessLog => File.Exists(_work.Combine("access.log"))
        ? File.ReadAllLines(_work.Combine("access.log")).Select(l => l.Split('"') is { Length: > 1 } parts ? parts[1] : l).ToArray()
        : [];


    /// <summary>Polls the port until nginx accepts connections or exits (start-up, not a test wait).</summary>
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
