namespace HotBag.Engine.Http;

/// <summary>
/// The body of one answer as a read-only stream, delimited by its length, its chunks or the
/// connection's end. Read to its end on a connection that may carry more, it hands the
/// connection back to the pool; disposed earlier, it closes the connection. A body cut short
/// is an <see cref="IOException"/>, never a short success. It holds no body bytes of its own:
/// a chunk size (at most 15 hex digits) or a Content-Length only counts what is read through,
/// chunk size lines are held to 8 KiB and the trailers to 64 KiB and 256 lines.
/// </summary>
internal sealed class ResponseBody : ReadOnlyStream
{
    private readonly KeepAliveConnection _connection;
    private readonly ResponseHead _head;
    private readonly CancellationToken _token;
    private CancellationTokenRegistration _abort;
    private long _remaining;
    private long _received;
    private bool _done;

    /// <param name="abort">The registration that closes the connection when the request is cancelled; the body ends it.</param>
    public ResponseBody(KeepAliveConnection connection, ResponseHead head, CancellationTokenRegistration abort, CancellationToken token)
    {
        (_connection, _head, _token, _abort) = (connection, head, token, abort);
        _remaining = head.Framing == BodyFraming.Length ? head.ContentLength : 0;
        if (head.Framing == BodyFraming.None || (head.Framing == BodyFraming.Length && _remaining == 0)) Finish();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> destination)
    {
        if (_done || destination.IsEmpty) return 0;
        int n = _head.Framing switch
        {
            BodyFraming.Length => ReadLength(destination),
            BodyFraming.Chunked => ReadChunked(destination),
            _ => ReadUntilClose(destination),
        };
        _received += n;
        return n;
    }

    private int ReadLength(Span<byte> destination)
    {
        int n = _connection.Read(destination[..(int)Math.Min(destination.Length, _remaining)]);
        if (n == 0) throw new RequestFailedException(WebFailure.BodyCutShort, $"The connection closed after {_received} of {_head.ContentLength} body bytes.");
        if ((_remaining -= n) == 0) Finish();
        return n;
    }

    private int ReadChunked(Span<byte> destination)
    {
        if (_remaining == 0)
        {
            _remaining = NextChunkSize();
            if (_remaining == 0)
            {
                _connection.SkipTrailers();
                Finish();
                return 0;
            }
        }
        int n = _connection.Read(destination[..(int)Math.Min(destination.Length, _remaining)]);
        if (n == 0) throw new RequestFailedException(WebFailure.BodyCutShort, $"The connection closed inside a chunk after {_received} body bytes.");
        if ((_remaining -= n) == 0 && RequiredLine() != "") throw new RequestFailedException(WebFailure.BadAnswer, "A chunk of the server's answer is longer than its size line says.");
        return n;
    }

    private int ReadUntilClose(Span<byte> destination)
    {
        int n = _connection.Read(destination);
        if (n == 0) Finish();
        return n;
    }

    private long NextChunkSize()
    {
        string line = RequiredLine();
        int end = line.IndexOf(';');
        var digits = (end >= 0 ? line.AsSpan(0, end) : line.AsSpan()).Trim(" \t");
        if (digits.IsEmpty || digits.Length > 15 || !long.TryParse(digits, System.Globalization.NumberStyles.AllowHexSpecifier, null, out long size))
            throw new RequestFailedException(WebFailure.BadAnswer, $"The server's answer has an invalid chunk size line: \"{(line.Length <= 40 ? line : line[..40])}\".");
        return size;
    }

    private string RequiredLine() =>
        _connection.ReadLine() ?? throw new RequestFailedException(WebFailure.BodyCutShort, $"The connection closed inside the chunked body after {_received} bytes.");

    private void Finish()
    {
        _done = true;
        _abort.Dispose(); // after this the cancellation can no longer close a connection that went back to the pool
        if (_head.ClosesConnection || _token.IsCancellationRequested) _connection.Dispose();
        else ConnectionPool.Return(_connection);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_done)
        {
            _done = true;
            _abort.Dispose();
            _connection.Dispose();
        }
        base.Dispose(disposing);
    }

    public override long Position { get => _received; set => throw new NotSupportedException(); }
}
