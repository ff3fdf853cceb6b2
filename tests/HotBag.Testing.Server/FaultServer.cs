using System.Collections.Concurrent;
using HotBag.Server;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace HotBag.Testing;

/// <summary>What the server does instead of simply serving a path.</summary>
public enum Fault
{
    /// <summary>Answers with <see cref="FaultServer.StatusFor"/> (404 unless set).</summary>
    Status,
    /// <summary>Serves the file as usual but drops the connection after half its body.</summary>
    DropMidBody,
    /// <summary>Sends half the body as a complete chunked answer: a short body with status 200.</summary>
    Truncate,
    /// <summary>Sends a body of the right length with one byte changed.</summary>
    Corrupt,
    /// <summary>Serves the file as usual but stops after half its body, until the client goes, <see cref="FaultServer.CutStalled"/> or the server is disposed; then drops the connection.</summary>
    StallMidBody,
    /// <summary>Serves the whole file, as a server without range support does.</summary>
    IgnoreRange,
    /// <summary>Answers 200 with a chunked body that never ends, until the client goes or the server is disposed.</summary>
    Endless,
    /// <summary>Sends the file twice over as one body, its Content-Length saying so: longer than the file.</summary>
    Oversized,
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
    private readonly ConcurrentDictionary<string, long> _sent = new();
    private readonly ConcurrentQueue<(string Path, string Range)> _ranges = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly CancellationTokenSource _cutStalled = new();
    private readonly ConcurrentQueue<SeenRequest> _seen = new();
    private readonly ResourceServer _server;

    public FaultServer(string root)
    {
        _server = ResourceServer.Start(root, 0, new ResourceServerOptions { RequestLog = null, BeforeFiles = HandleAsync });
    }

    public string Url => _server.Url;
    public string AssetsUrl => _server.Url + "assets/";
    /// <summary>Request paths in arrival order, such as "/assets/files.txt".</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();
    /// <summary>Every request in arrival order with its query and its Cache-Control header.</summary>
    public IReadOnlyList<SeenRequest> Seen => _seen.ToArray();
    public int StatusFor { get; set; } = 404;

    /// <summary>Body bytes the server has written for a path, over all its answers.</summary>
    public long BytesSent(string path) => _sent.GetValueOrDefault(path);
    /// <summary>The Range headers of requests, with their paths, in arrival order.</summary>
    public IReadOnlyList<(string Path, string Range)> Ranges => _ranges.ToArray();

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
        if (context.Request.Headers.Range is { Count: > 0 } range) _ranges.Enqueue((path, range.ToString()));
        var body = context.Features.Get<IHttpResponseBodyFeature>()!;
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(
            new CountingStream(body.Stream, n => _sent.AddOrUpdate(path, n, (_, total) => total + n)), body));
        _seen.Enqueue(new SeenRequest(path, context.Request.QueryString.Value ?? "", context.Request.Headers.CacheControl.ToString()));
        if (_holds.TryRemove(path, out var hold))
        {
            hold.Arrive();
            // A client that gives up, or the server's end, ends the wait too.
            using var gone = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token, context.RequestAborted);
            try { await hold.Released.Task.WaitAsync(gone.Token); }
            catch (OperationCanceledException)
            {
                context.Abort();
                return;
            }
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
        if (fault.Fault is Fault.DropMidBody or Fault.StallMidBody)
        {
            // The file is served as usual (its validators included) and cut after half its bytes.
            long half = new FileInfo(Path.Combine(_server.Root, path.TrimStart('/'))).Length / 2;
            var feature = context.Features.Get<IHttpResponseBodyFeature>()!;
            Func<Task> cut = fault.Fault == Fault.DropMidBody ? () => Task.CompletedTask : () => StallAsync(context);
            context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(new CutStream(feature.Stream, half, cut), feature));
            try { await next(context); }
            catch (IOException) { }
            context.Abort();
            return;
        }
        if (fault.Fault == Fault.Endless)
        {
            await SendEndlessAsync(context, fault.Status);
            return;
        }
        if (fault.Fault == Fault.IgnoreRange)
        {
            context.Request.Headers.Remove("Range");
            context.Request.Headers.Remove("If-Range");
            await next(context);
            return;
        }
        string file = Path.Combine(_server.Root, path.TrimStart('/'));
        byte[] content = await File.ReadAllBytesAsync(file);
        switch (fault.Fault)
        {
            case Fault.Truncate:
                await context.Response.Body.WriteAsync(content.AsMemory(0, content.Length / 2));
                break;
            case Fault.Corrupt:
                content[content.Length / 2] ^= 0x5A;
                context.Response.ContentLength = content.Length;
                await context.Response.Body.WriteAsync(content);
                break;
            case Fault.Oversized:
                context.Response.ContentLength = 2L * content.Length;
                try
                {
                    await context.Response.Body.WriteAsync(content, context.RequestAborted);
                    await context.Response.Body.WriteAsync(content, context.RequestAborted);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException) { context.Abort(); }
                break;
        }
    }

    public void Dispose()
    {
        _stopping.Cancel();
        foreach (var hold in _holds.Values) hold.Release();
        _server.Dispose();
    }

    /// <summary>Drops the connections of every answer stalled mid-body: the network breaks under them.</summary>
    public void CutStalled() => _cutStalled.Cancel();

    private async Task StallAsync(HttpContext context)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token, _cutStalled.Token, context.RequestAborted);
        try { await Task.Delay(Timeout.Infinite, both.Token); }
        catch (OperationCanceledException) { }
    }

    private async Task SendEndlessAsync(HttpContext context, int status)
    {
        if (status != 0) context.Response.StatusCode = status;
        using var gone = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token, context.RequestAborted);
        var block = new byte[1 << 16];
        Array.Fill(block, (byte)'e');
        try
        {
            while (true) await context.Response.Body.WriteAsync(block, gone.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException) { }
        context.Abort();
    }

    /// <summary>Passes the first bytes of a body through, flushes them, then runs the cut and ends the answer with an error.</summary>
    private sealed class CutStream(Stream inner, long keep, Func<Task> cut) : CountingStream(inner, _ => { })
    {
        private long _left = keep;

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken token = default)
        {
            int pass = (int)Math.Min(_left, buffer.Length);
            if (pass > 0) await base.WriteAsync(buffer[..pass], token);
            _left -= pass;
            if (pass == buffer.Length) return;
            await Inner.FlushAsync(token);
            await cut();
            throw new IOException("the answer was cut");
        }

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Counts what goes through to the client.</summary>
    private class CountingStream(Stream inner, Action<long> wrote) : Stream
    {
        protected Stream Inner => inner;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken token) => inner.FlushAsync(token);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            wrote(count);
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken token = default)
        {
            await inner.WriteAsync(buffer, token);
            wrote(buffer.Length);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
            WriteAsync(buffer.AsMemory(offset, count), token).AsTask();
    }
    public sealed record SeenRequest(string Path, string Query, string CacheControl);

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
