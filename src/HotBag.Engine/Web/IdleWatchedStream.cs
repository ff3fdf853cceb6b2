namespace HotBag.Engine;

/// <summary>
/// A body read through the shared HTTP client, held to the idle limit: each read restarts the
/// limit's clock on <paramref name="idle"/>, whose cancellation closes the answer under a read
/// that waits too long.
/// </summary>
internal sealed class IdleWatchedStream(Stream inner, CancellationTokenSource idle, TimeSpan limit) : ReadOnlyStream
{
    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> destination)
    {
        if (WebLimits.IsSet(limit)) idle.CancelAfter(limit);
        return inner.Read(destination);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
