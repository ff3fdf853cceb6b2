using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace HotBag.Engine.Http;

/// <summary>
/// One HTTP/1.1 connection (TCP, or TLS with the system's certificate checks) with blocking
/// reads through its own buffer. It carries one request at a time; between requests it waits
/// in <see cref="ConnectionPool"/>.
/// </summary>
internal sealed class KeepAliveConnection : IDisposable
{
    private const int BufferSize = 16 * 1024;
    private const int MaxHeadBytes = 64 * 1024;
    private const int MaxLineBytes = 8 * 1024;
    /// <summary>Lines of one head or one trailer section, blank lines before a status line included.</summary>
    private const int MaxHeadLines = 256;
    private const string HeadTooLong = "The server's answer head is longer than 64 KiB or 256 lines.";
    private const string TrailersTooLong = "The trailers of the server's chunked answer are longer than 64 KiB or 256 lines.";
    private const string LineTooLong = "A line of the server's answer is longer than 8 KiB.";

    private readonly Socket _socket;
    private Stream _stream;
    private byte[] _buffer = new byte[BufferSize];
    private int _start, _end;
    private int _disposed;
    private int _idleMilliseconds;

    private KeepAliveConnection(string origin, Socket socket, Stream stream) => (Origin, _socket, _stream) = (origin, socket, stream);

    /// <summary>"scheme://host:port" (and the proxy on the way): connections are shared only within one origin.</summary>
    public string Origin { get; }
    /// <summary>When it last went idle (<see cref="Environment.TickCount64"/>).</summary>
    public long IdleSince { get; set; }

    public static string OriginOf(Uri uri) => $"{uri.Scheme}://{uri.IdnHost}:{uri.Port}";

    /// <summary>A direct connection with this process's limits (the fuzzing harness opens its connections so).</summary>
    public static KeepAliveConnection Open(Uri uri, CancellationToken token) =>
        Open(new Route(uri, null), ConnectionLimits.Of(WebLimits.Current), token);

    /// <summary>
    /// Looks the host up, connects (to the proxy when the route has one, opening a tunnel for
    /// https), and makes the TLS handshake, all within the connect limit; the idle limit then
    /// holds every read and write.
    /// </summary>
    /// <exception cref="RequestFailedException">The connection could not be made, in time or at all.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="token"/> ended it (or a socket closed under it).</exception>
    public static KeepAliveConnection Open(Route route, ConnectionLimits limits, CancellationToken token)
    {
        var first = route.Proxy ?? route.Server;
        string authority = $"{first.IdnHost}:{first.Port}";
        using var within = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (WebLimits.IsSet(limits.Connect)) within.CancelAfter(limits.Connect);
        bool lookedUp = false;
        KeepAliveConnection? connection = null;
        try
        {
            var addresses = HostLookup.Addresses(first.IdnHost, within.Token);
            lookedUp = true;
            Socket socket;
            try { socket = StaggeredConnect.Connect(addresses, first.Port, within.Token); }
            catch (SocketException e) { throw ConnectFailed(e, authority, route.Proxy is not null); }
            connection = new KeepAliveConnection(route.Origin, socket, new NetworkStream(socket, ownsSocket: true)) { IdleLimit = limits.Idle };
            // Closing the socket aborts a blocking handshake.
            using (within.Token.Register(socket.Dispose))
            {
                if (route.Tunnels) connection.OpenTunnel(route.Server, route.Proxy!);
                if (route.Server.Scheme == Uri.UriSchemeHttps) connection.StartTls(route.Server.IdnHost);
            }
            return connection;
        }
        catch (Exception) when (within.IsCancellationRequested && !token.IsCancellationRequested)
        {
            connection?.Dispose();
            throw new RequestFailedException(WebFailure.ConnectTimeout, lookedUp
                ? $"no connection to {authority} within {WebLimits.Shown(limits.Connect)} (connect limit)"
                : $"the host name lookup of {first.IdnHost} did not finish within {WebLimits.Shown(limits.Connect)} (connect limit)");
        }
        catch
        {
            connection?.Dispose();
            throw;
        }
    }

    private static RequestFailedException ConnectFailed(SocketException e, string authority, bool proxy)
    {
        string who = proxy ? $"the proxy {authority}" : authority;
        return e.SocketErrorCode switch
        {
            SocketError.ConnectionRefused => new(WebFailure.Refused, $"{who} refused the connection"),
            SocketError.TimedOut => new(WebFailure.ConnectTimeout, $"no connection to {who}: the network's own connect limit ran out"),
            SocketError.NetworkUnreachable or SocketError.HostUnreachable or SocketError.NetworkDown or SocketError.HostDown
                => new(WebFailure.Unreachable, $"{who} cannot be reached: {e.Message}"),
            _ => new(WebFailure.Reset, $"no connection to {who}: {e.Message}"),
        };
    }

    /// <summary>Asks the proxy for a tunnel to <paramref name="server"/>; the TLS handshake then goes through it.</summary>
    private void OpenTunnel(Uri server, Uri proxy)
    {
        string authority = $"{(server.HostNameType == UriHostNameType.IPv6 ? $"[{server.IdnHost}]" : server.IdnHost)}:{server.Port}";
        var ask = new StringBuilder($"CONNECT {authority} HTTP/1.1\r\nHost: {authority}\r\nUser-Agent: {WebRequest.UserAgent}\r\n");
        if (ProxyRoute.Authorization(proxy) is { } credentials) ask.Append("Proxy-Authorization: ").Append(credentials).Append("\r\n");
        Write(Encoding.Latin1.GetBytes(ask.Append("\r\n").ToString()));
        var head = ReadHead() ?? throw new RequestFailedException(WebFailure.Proxy, $"the proxy closed the connection instead of opening a tunnel to {authority}");
        if (head.Status is < 200 or > 299)
            throw new RequestFailedException(WebFailure.Proxy, $"the proxy refused a tunnel to {authority}: HTTP/{head.Version} {head.Status} {head.Reason}".TrimEnd(), transient: head.Status >= 500);
        if (_start != _end) throw new RequestFailedException(WebFailure.BadAnswer, $"the proxy sent bytes of its own after opening the tunnel to {authority}");
    }

    private void StartTls(string host)
    {
        var tls = new SslStream(_stream, leaveInnerStreamOpen: false);
        try { tls.AuthenticateAsClient(new SslClientAuthenticationOptions { TargetHost = host }); }
        catch (AuthenticationException e)
        {
            throw new RequestFailedException(WebFailure.Certificate, $"the TLS handshake with {host} failed: {e.Message}");
        }
        _stream = tls;
    }

    /// <summary>
    /// The longest a read or a write may wait for the peer; past it the call fails with a time-out.
    /// Kept in the socket itself, so a blocked read costs no timer and no thread.
    /// </summary>
    public TimeSpan IdleLimit
    {
        set
        {
            int ms = WebLimits.IsSet(value) ? (int)Math.Clamp(Math.Ceiling(value.TotalMilliseconds), 1, int.MaxValue) : 0;
            if (ms == _idleMilliseconds) return;
            _socket.ReceiveTimeout = _socket.SendTimeout = _idleMilliseconds = ms;
        }
    }

    /// <summary>True while the peer has neither closed the idle connection nor sent anything unasked.</summary>
    public bool LooksReusable => _start == _end && Volatile.Read(ref _disposed) == 0 && !_socket.Poll(0, SelectMode.SelectRead);

    /// <summary>Whether any byte of an answer to the current request has arrived.</summary>
    public bool AnswerStarted { get; private set; }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        AnswerStarted = false;
        try { _stream.Write(bytes); }
        catch (IOException e) when (e is not RequestFailedException) { throw Translated(e); }
    }

    /// <summary>
    /// Reads the next answer head; null when the peer closed the connection before sending a
    /// byte of it (a kept-alive connection it had already dropped). The head, blank lines before
    /// its status line included, holds at most 64 KiB and <see cref="MaxHeadLines"/> lines, so
    /// it costs at most about twice that in memory; a longer one is an <see cref="IOException"/>.
    /// </summary>
    public ResponseHead? ReadHead()
    {
        var lines = new List<string>();
        var budget = new LineBudget(MaxHeadBytes, MaxHeadLines, HeadTooLong);
        while (true)
        {
            string? line = ReadLine(ref budget);
            if (line is null)
            {
                if (!AnswerStarted) return null;
                throw new RequestFailedException(WebFailure.Reset, "The connection closed before the answer's head ended.");
            }
            if (line.Length == 0)
            {
                // An empty line ends the head; before the status line it is left over from the last answer.
                if (lines.Count > 0) return ResponseHead.Parse(lines);
                continue;
            }
            lines.Add(line);
        }
    }

    /// <summary>
    /// Skips the trailer lines after a chunked body, up to the empty line that ends them; they are
    /// held to the same budget as a head, so an endless trailer section fails instead of running on.
    /// </summary>
    public void SkipTrailers()
    {
        var budget = new LineBudget(MaxHeadBytes, MaxHeadLines, TrailersTooLong);
        while (true)
        {
            string line = ReadLine(ref budget) ?? throw new RequestFailedException(WebFailure.BodyCutShort, "The connection closed inside the chunked body's trailers.");
            if (line.Length == 0) return;
        }
    }

    /// <summary>Reads body bytes: what is buffered first, then from the connection (0 at its end).</summary>
    public int Read(Span<byte> destination)
    {
        if (_start == _end)
        {
            // Large reads go straight into the caller's memory; small ones refill the buffer.
            if (destination.Length >= _buffer.Length) return ReadStream(destination);
            if (Fill() == 0) return 0;
        }
        int n = Math.Min(destination.Length, _end - _start);
        _buffer.AsSpan(_start, n).CopyTo(destination);
        _start += n;
        return n;
    }

    /// <summary>Reads one line of at most 8 KiB (without its line break); null when the connection ends first.</summary>
    public string? ReadLine()
    {
        var budget = new LineBudget(MaxLineBytes, 1, LineTooLong);
        return ReadLine(ref budget);
    }

    /// <summary>What a run of lines may still take: bytes with their line breaks, and lines.</summary>
    private struct LineBudget(int bytes, int lines, string tooLong)
    {
        public int Bytes = bytes;
        public int Lines = lines;
        public readonly string TooLong = tooLong;
    }

    private string? ReadLine(ref LineBudget budget)
    {
        if (budget.Lines-- == 0) throw new RequestFailedException(WebFailure.BadAnswer, budget.TooLong);
        int scanned = 0;
        while (true)
        {
            int lf = Array.IndexOf(_buffer, (byte)'\n', _start + scanned, _end - _start - scanned);
            if (lf >= 0)
            {
                if (lf + 1 - _start > budget.Bytes) throw new RequestFailedException(WebFailure.BadAnswer, budget.TooLong);
                budget.Bytes -= lf + 1 - _start;
                int length = lf - _start;
                if (length > 0 && _buffer[lf - 1] == '\r') length--;
                string line = Encoding.Latin1.GetString(_buffer, _start, length);
                _start = lf + 1;
                return line;
            }
            scanned = _end - _start;
            if (_end - _start >= budget.Bytes) throw new RequestFailedException(WebFailure.BadAnswer, budget.TooLong);
            if (Fill() == 0) return null;
        }
    }

    /// <summary>Reads more into the buffer, keeping unread bytes; returns the count read, 0 at the connection's end.</summary>
    private int Fill()
    {
        if (_start > 0 && _start == _end) _start = _end = 0;
        if (_end == _buffer.Length)
        {
            if (_start > 0)
            {
                Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                (_end, _start) = (_end - _start, 0);
            }
            else Array.Resize(ref _buffer, _buffer.Length * 2);
        }
        int n = ReadStream(_buffer.AsSpan(_end));
        _end += n;
        if (n > 0) AnswerStarted = true;
        return n;
    }

    private int ReadStream(Span<byte> destination)
    {
        try { return _stream.Read(destination); }
        catch (IOException e) when (e is not RequestFailedException) { throw Translated(e); }
    }

    /// <summary>A failed read or write in plain words: the idle limit, a reset, or a TLS stream cut off.</summary>
    private RequestFailedException Translated(IOException e)
    {
        var socketError = (e.InnerException as SocketException ?? e.InnerException?.InnerException as SocketException)?.SocketErrorCode;
        return socketError switch
        {
            SocketError.TimedOut or SocketError.WouldBlock => new(WebFailure.IdleTimeout,
                $"no byte arrived for {WebLimits.Shown(TimeSpan.FromMilliseconds(_idleMilliseconds))} (idle limit)"),
            SocketError.NetworkUnreachable or SocketError.HostUnreachable or SocketError.NetworkDown or SocketError.HostDown
                => new(WebFailure.Unreachable, $"the network went away: {e.InnerException!.Message}"),
            _ => new(WebFailure.Reset, $"the connection broke: {(e.InnerException ?? e).Message}"),
        };
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stream.Dispose();
        _socket.Dispose();
    }
}
