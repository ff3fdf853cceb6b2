using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace HotBag.Engine.Tests.Support;

/// <summary>One request head as the peer read it, with the connection it came on (0-based).</summary>
public sealed record PeerRequest(string Head, int Connection)
{
    /// <summary>The first line, e.g. "GET /a?b=1 HTTP/1.1".</summary>
    public string RequestLine => Head[..Head.IndexOf("\r\n", StringComparison.Ordinal)];

    /// <summary>The request target, e.g. "/a?b=1".</summary>
    public string Target => RequestLine.Split(' ')[1];

    /// <summary>The value of the first header named <paramref name="name"/> (any case), or null.</summary>
    public string? Header(string name) =>
        Head.Split("\r\n").Skip(1)
            .Select(line => line.Split(':', 2))
            .Where(parts => parts.Length == 2 && parts[0].Equals(name, StringComparison.OrdinalIgnoreCase))
            .Select(parts => parts[1].Trim())
            .FirstOrDefault();
}

/// <summary>
/// What the peer sends back: raw bytes, then either keeps reading requests on the connection or
/// closes it. With <paramref name="HoldUntil"/>, it sends the bytes, waits for that signal (or the
/// peer's disposal), then closes: a body held back mid-way. With <paramref name="Then"/>, it sends
/// the bytes, hands the stream to it (to write a body without end, say, until the client hangs
/// up and a write fails), then closes.
/// </summary>
public sealed record PeerReply(byte[] Bytes, bool Close = false, WaitHandle? HoldUntil = null, Action<Stream>? Then = null)
{
    public static PeerReply Raw(string text, bool close = false) => new(Encoding.Latin1.GetBytes(text), close);

    /// <summary>A 200 answer framed by Content-Length, on a connection kept alive.</summary>
    public static PeerReply Ok(string body) => Ok(Encoding.UTF8.GetBytes(body));

    public static PeerReply Ok(byte[] body) =>
        new([.. Encoding.Latin1.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n"), .. body]);
}

/// <summary>
/// A raw TCP peer on 127.0.0.1 for testing HTTP clients: it reads each request head (up to the
/// blank line) and answers with whatever bytes a script returns, so tests can send framings,
/// broken answers and connection closes that a real server would never produce. Optionally it
/// speaks TLS first with a given certificate. It records every connection and request head.
/// Each connection is served on its own thread, blocked on its socket only.
/// </summary>
public sealed class ScriptedHttpPeer : IDisposable
{
    private const int MaxHead = 64 * 1024;
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

    private readonly Func<PeerRequest, PeerReply> _script;
    private readonly X509Certificate2? _certificate;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ManualResetEvent _disposed = new(false);
    private readonly List<Socket> _sockets = new();
    private readonly List<Thread> _threads = new();
    private readonly List<PeerRequest> _requests = new();
    private readonly object _gate = new();
    private int _connections, _replies, _closed;

    public ScriptedHttpPeer(Func<PeerRequest, PeerReply> script, X509Certificate2? certificate = null)
    {
        _script = script;
        _certificate = certificate;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Start(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"{(_certificate is null ? "http" : "https")}://127.0.0.1:{Port}/";

    public int Connections { get { lock (_gate) return _connections; } }
    public IReadOnlyList<PeerRequest> Requests { get { lock (_gate) return _requests.ToArray(); } }

    /// <summary>Blocks until <paramref name="count"/> replies have been written out in total.</summary>
    public void WaitForReplies(int count) => WaitFor(() => _replies >= count, $"{count} replies");

    /// <summary>Blocks until the peer has accepted <paramref name="count"/> connections in total.</summary>
    public void WaitForConnections(int count) => WaitFor(() => _connections >= count, $"{count} connections");

    /// <summary>Blocks until the peer has closed <paramref name="count"/> connections in total.</summary>
    public void WaitForClosedConnections(int count) => WaitFor(() => _closed >= count, $"{count} closed connections");

    private void WaitFor(Func<bool> condition, string what)
    {
        // The limit only keeps a broken client from hanging the run; the wait ends on the event.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        lock (_gate)
            while (!condition())
                if (!Monitor.Wait(_gate, deadline - DateTime.UtcNow > TimeSpan.Zero ? deadline - DateTime.UtcNow : TimeSpan.Zero))
                    throw new TimeoutException($"The peer never saw {what}.");
    }

    private void Count(ref int counter)
    {
        lock (_gate)
        {
            counter++;
            Monitor.PulseAll(_gate);
        }
    }

    private void Start(Action body)
    {
        var thread = new Thread(() => body()) { IsBackground = true, Name = "scripted-peer" };
        lock (_gate) _threads.Add(thread);
        thread.Start();
    }

    private void AcceptLoop()
    {
        while (true)
        {
            Socket socket;
            try { socket = _listener.AcceptSocket(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (InvalidOperationException) { return; } // stopped before this accept began
            int index;
            lock (_gate)
            {
                if (_disposed.WaitOne(0)) { socket.Dispose(); return; }
                _sockets.Add(socket);
                index = _connections++;
                Monitor.PulseAll(_gate);
            }
            Start(() => Serve(socket, index));
        }
    }

    private void Serve(Socket socket, int connection)
    {
        try
        {
            using Stream stream = Open(socket);
            var pending = new List<byte>();
            while (ReadHead(stream, pending) is { } head)
            {
                var request = new PeerRequest(head, connection);
                lock (_gate) _requests.Add(request);
                var reply = _script(request);
                stream.Write(reply.Bytes);
                stream.Flush();
                Count(ref _replies);
                if (reply.HoldUntil is { } hold) WaitHandle.WaitAny([hold, _disposed]);
                reply.Then?.Invoke(stream);
                if (reply.Close || reply.HoldUntil is not null || reply.Then is not null) break;
            }
        }
        // Whatever ends a connection (a client hanging up, a refused handshake, disposal) only
        // drops it: an exception escaping a peer thread would end the whole test run.
        catch (Exception) { }
        finally
        {
            socket.Dispose();
            Count(ref _closed);
        }
    }

    private Stream Open(Socket socket)
    {
        var network = new NetworkStream(socket, ownsSocket: false);
        if (_certificate is null) return network;
        var tls = new SslStream(network, leaveInnerStreamOpen: false);
        tls.AuthenticateAsServer(_certificate);
        return tls;
    }

    /// <summary>Reads up to and including the blank line; null when the client closed first.</summary>
    private static string? ReadHead(Stream stream, List<byte> pending)
    {
        var buffer = new byte[4096];
        while (true)
        {
            int end = IndexOf(pending, HeadEnd);
            if (end >= 0)
            {
                var head = Encoding.Latin1.GetString(pending.GetRange(0, end + HeadEnd.Length).ToArray());
                pending.RemoveRange(0, end + HeadEnd.Length);
                return head;
            }
            if (pending.Count > MaxHead) return null;
            int n = stream.Read(buffer);
            if (n == 0) return null;
            pending.AddRange(buffer.AsSpan(0, n));
        }
    }

    private static int IndexOf(List<byte> data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Count; i++)
        {
            int j = 0;
            while (j < pattern.Length && data[i + j] == pattern[j]) j++;
            if (j == pattern.Length) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        Thread[] threads;
        lock (_gate)
        {
            _disposed.Set();
            foreach (var socket in _sockets) socket.Dispose();
            threads = _threads.ToArray();
        }
        _listener.Stop();
        foreach (var thread in threads) thread.Join(TimeSpan.FromSeconds(5));
        _disposed.Dispose();
    }
}
