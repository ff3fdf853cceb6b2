namespace HotBag.Engine;

/// <summary>A body saved to a file that announced or sent more bytes than the file may have.</summary>
internal sealed class BodyTooLongException(string message) : IOException(message);

/// <summary>
/// A body on its way to a file, held to the bytes the file may still take. A read asks the body
/// for at most one byte more than that, so a body that runs on is known the moment its first
/// byte too many arrives, and nothing past the bound is ever handed on to be written.
/// </summary>
internal sealed class BoundedBody(Stream inner, long left, Func<BodyTooLongException> tooLong) : ReadOnlyStream
{
    private long _left = left;

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> destination)
    {
        if (destination.IsEmpty) return 0;
        int asked = _left < destination.Length ? (int)_left + 1 : destination.Length;
        int n = inner.Read(destination[..asked]);
        if (n > _left) throw tooLong();
        _left -= n;
        return n;
    }
}
