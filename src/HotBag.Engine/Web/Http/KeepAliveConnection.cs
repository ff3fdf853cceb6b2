using System.Net;
using System.Net.Security;
using System.Net.Sockets;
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
    private readonly Stream _stream;
    private byte[] _buffer = new byte[BufferSize];
    private int _start, _end;
    private int _disposed;

    private KeepAliveConnection(string origin, Socket socket, Stream stream) => (Origin, _socket, _stream) = (origin, socket, stream);

    /// <summary>"scheme://host:port": connections are shared only within one origin.</summary>
    public string Origin { get; }
    /// <summary>When it last went idle (<see cref="Environment.TickCount64"/>).</summary>
    public long IdleSince { get; set; }

    public static string OriginOf(Uri uri) => $"{uri.Scheme}://{uri.IdnHost}:{uri.Port}";

    public static KeepAliveConnection Open(Uri uri, CancellationToken token)
    {
        var socket = Connect(uri.IdnHost, uri.Port, token);
        try
        {
            Stream stream = new NetworkStream(socket, ownsSocket: true);
            if (uri.Scheme == Uri.UriSchemeHttps)
            {
                var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                using (token.Register(socket.Dispose))
                    tls.AuthenticateAsClient(new SslClientAuthenticationOptions { TargetHost = uri.IdnHost });
                stream = tls;
            }
            return new KeepAliveConnection(OriginOf(uri), socket, stream);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>True while the peer has neither closed the idle connection nor sent anything unasked.</summary>
    public bool LooksReusable => _start == _end && Volatile.Read(ref _disposed) == 0 && !_socket.Poll(0, SelectMode.SelectRead);

    /// <summary>Whether any byte of an answer to the current request has arrived.</summary>
    public bool AnswerStarted { get; private set; }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        AnswerStarted = false;
        _stream.Write(bytes);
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
                throw new IOException("The connection closed before the answer's head ended.");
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
            string line = ReadLine(ref budget) ?? throw new IOException("The connection closed inside the chunked body's trailers.");
            if (line.Length == 0) return;
        }
    }

    /// <summary>Reads body bytes: what is buffered first, then from the connection (0 at its end).</summary>
    public int Read(Span<byte> destination)
    {
        if (_start == _end)
        {
            // Large reads go straight into the caller's memory; small ones refill the buffer.
            if (destination.Length >= _buffer.Length) return _stream.Read(destination);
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
        if (budget.Lines-- == 0) throw new IOException(budget.TooLong);
        int scanned = 0;
        while (true)
        {
            int lf = Array.IndexOf(_buffer, (byte)'\n', _start + scanned, _end - _start - scanned);
            if (lf >= 0)
            {
                if (lf + 1 - _start > budget.Bytes) throw new IOException(budget.TooLong);
                budget.Bytes -= lf + 1 - _start;
                int length = lf - _start;
                if (length > 0 && _buffer[lf - 1] == '\r') length--;
                string line = Encoding.Latin1.GetString(_buffer, _start, length);
                _start = lf + 1;
                return line;
            }
            scanned = _end - _start;
            if (_end - _start >= budget.Bytes) throw new IOException(budget.TooLong);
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
        int n = _stream.Read(_buffer, _end, _buffer.Length - _end);
        _end += n;
        if (n > 0) AnswerStarted = true;
        return n;
    }

    private static Socket Connect(string host, int port, CancellationToken token)
    {
        var addresses = IPAddress.TryParse(host, out var literal) ? [literal] : Dns.GetHostAddresses(host);
        if (addresses.Length == 0) throw new IOException($"No address found for {host}.");
        SocketException? last = null;
        foreach (var address in addresses)
        {
            token.ThrowIfCancellationRequested();
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // A blocking connect: a socket once switched to non-blocking mode never blocks in the
                // kernel again, and every read would go through the event thread. Closing it aborts the connect.
                using (token.Register(socket.Dispose)) socket.Connect(new IPEndPoint(address, port));
                return socket;
            }
            catch (SocketException e)
            {
                socket.Dispose();
                last = e;
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
        throw last!;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stream.Dispose();
        _socket.Dispose();
    }
}
