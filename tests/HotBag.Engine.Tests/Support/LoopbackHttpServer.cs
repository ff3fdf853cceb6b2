/*
 * Serves canned answers to HTTP client tests from a loopback port. The constructor starts the
 * listener and ServeAsync, which takes one request at a time: it reads the body, records the
 * request, calls Arrived and then answers from the route table, or with 404 for an unknown path.
 * Closing the listener in Dispose ends that loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HotBag.Engine.Tests.Support;

/// <summary>A small HTTP server on 127.0.0.1 that answers from a table of paths.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, byte[] Body)> _routes = new();

    public LoopbackHttpServer()
    {
        int port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }
    public List<string> Requests { get; } = new();
    /// <summary>Called on the server's thread with each request's path as it arrives, before it is answered.</summary>
    public Action<string>? Arrived { get; set; }

    public void Route(string path, int status, string body) => _routes[path] = (status, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port; the probe stops so that the number
    /// can be bound again.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes this wait fail, which is the normal way out of the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            string body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
            // Without an X-Test header its field stays empty, so a POST of "hi" to /a is recorded
            // as "POST /a  hi", with two spaces.
            lock (Requests) Requests.Add($"{ctx.Request.HttpMethod} {path} {ctx.Request.Headers["X-Test"]} {body}".TrimEnd());
            Arrived?.Invoke(path);
            var (status, bytes) = _routes.TryGetValue(path, out var r) ? r : (404, Encoding.UTF8.GetBytes("not here"));
            ctx.Response.StatusCode = status;
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}
