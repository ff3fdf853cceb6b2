/*
 * Fixes the answers that a forward-only body stream gives to the rest of Stream's contract, so a
 * derived class has its reading left to supply: length, position, seeking and writing throw
 * NotSupportedException, while Flush returns quietly for callers that flush routinely.
 */
namespace HotBag.Engine;

/// <summary>What every stream the web layer reads a body through shares: it only reads, forwards.</summary>
internal abstract class ReadOnlyStream : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
