using System.Collections.Concurrent;
using HotBag.Server;
using Microsoft.AspNetCore.Http;

namespace HotBag.Testing;

/// <summary>What the server does instead of simply serving a path.</summary>
public enum Fault
{
    /// <summary>Answers with <see cref="FaultServer.StatusFor"/> (404 unless set).</summary>
    Status,
    /// <summary>Announces the full length, sends half the body, then drops the connection.</summary>
    DropMidBody,
    /// <summary>Sends half the body as a complete chunked answer: a short body with status 200.</summary>
    Truncate,
    /// <summary>Sends a body of the right length with one byte changed.</summary>
    Corrupt,
}

/// <summary>
/// A real resource server on loopback whose answers tests can break per path: error statuses,
/// dropped connections, short or corrupted bodies, and answers held back until released (a slow
/// server without any wall-clock wait). It records every path requested, in order.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private readonly ConcurrentDictionary<string, (Fault Fault, int Status)> _faults = new();
    private readonly ConcurrentDictionary<string, Hold> _holds = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ResourceServer _server;

    public FaultServer(string root)
    {
        _server = ResourceServer.Start(root, 0, new ResourceServerOptions { RequestLog = null, BeforeFiles = HandleAsync });
    }

    public string Url => _server.Url;
    public string AssetsUrl => _server.Url + "assets/";
    /// <summary>Request paths in arrival order, such as "/assets/files.txt".</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();
    public int StatusFor { get; set; } = 404;

    public void Break(string path, Fault fault, int status = 404) => _faults[path] = (fault, status);
    public void Heal(string path) => _faults.TryRemove(path, out _);

    /// <summary>
    /// Holds the answer for <paramref name="path"/> until the returned hold is released;
    /// <paramref name="onArrival"/> runs (on a server thread) when its request comes in.
    /// </summary>
    public Hold HoldBack(string path, Action? onArrival = null) => _holds[path] = new Hold(onArrival);

    private async Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        string path = context.Request.Path.Value ?? "";
        _requests.Enqueue(path);
        if (_holds.TryRemove(path, out var hold))
        {
            hold.Arrive();
            await hold.Released.Task;
        }
        if (!_faults.TryGetValue(path, out var fault))
        {
            await next(context);
            return;
        }
        if (fault.Fault == Fault.Status)
        {
            context.Response.StatusCode = fault.Status;
            return;
        }
        string file = Path.Combine(_server.Root, path.TrimStart('/'));
        byte[] body = await File.ReadAllBytesAsync(file);
        switch (fault.Fault)
        {
            case Fault.DropMidBody:
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                await context.Response.Body.FlushAsync();
                context.Abort();
                break;
            case Fault.Truncate:
                await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                break;
            case Fault.Corrupt:
                body[body.Length / 2] ^= 0x5A;
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body);
                break;
        }
    }

    public void Dispose()
    {
        foreach (var hold in _holds.Values) hold.Release();
        _server.Dispose();
    }

    /// <summary>One held-back answer: the test waits for its request, then lets it go.</summary>
    public sealed class Hold(Action? onArrival)
    {
        private volatile bool _arrived;
        internal TaskCompletionSource Released { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public bool HasArrived => _arrived;
        public void Release() => Released.TrySetResult();

        internal void Arrive()
        {
            _arrived = true;
            onArrival?.Invoke();
        }
    }
}
