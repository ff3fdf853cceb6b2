using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;
using Microsoft.Win32.SafeHandles;

namespace HotBag.Engine;

/// <summary>
/// Streams a response body into a file, optionally hashing it on the way, so a large body is
/// never held in memory. It runs on a web worker with blocking reads; a large body is hashed by a
/// second task while the worker reads and writes (network reads overlap the hashing). On any
/// failure the partial file is deleted.
/// </summary>
internal static class BodyFileWriter
{
    private const int ChunkSize = 1 << 18;
    /// <summary>Hashed bodies up to this size (when announced) are handled inline: a second task would cost more than it saves.</summary>
    private const long InlineLimit = 1 << 20;

    /// <summary>Bodies announced up to this size are read whole into one buffer, written with one call and hashed in one go.</summary>
    private const long SmallLimit = 64 * 1024;

    /// <summary>
    /// Copies the body into <paramref name="path"/>, checking its digest against
    /// <paramref name="expected"/> (when given) once it is whole; a small body that has it goes
    /// straight to <paramref name="finalPath"/> (when given) instead, and one that has not is then
    /// written nowhere. <paramref name="inHand"/> hears of such a small body once it passed, before
    /// it is written. Returns the digest, the file the body went to (null when none) and whether
    /// the digest is the expected one.
    /// </summary>
    public static (byte[]? Digest, string? WrittenTo, bool Matched) Copy(Stream source, string path, long length, HashAlgorithmName? digest,
        ExpectedDigest? expected, string? finalPath, Action<long> received, Action? inHand, CancellationToken token)
    {
        if (length is >= 0 and <= SmallLimit) return CopySmall(source, path, (int)length, digest, expected, finalPath, received, inHand);
        using var hash = digest is { } name ? IncrementalHash.CreateHash(name) : null;
        try
        {
            using (var file = new FileStream(OpenForWriting(path), FileAccess.Write, bufferSize: 0))
            {
                long total = hash is not null && (length < 0 || length > InlineLimit)
                    ? CopyPipelined(source, file, hash, received, token)
                    : CopyInline(source, file, hash, received, token);
                if (length >= 0 && total != length) throw new Http.RequestFailedException(WebFailure.BodyCutShort, $"The body ended after {total} of {length} bytes.");
            }
            var whole = hash?.GetHashAndReset();
            return (whole, path, expected?.Matches(whole) ?? false);
        }
        catch
        {
            TryDelete(path);
            throw;
        }
    }

    /// <summary>
    /// Writes the body into <paramref name="path"/> from <paramref name="from"/> on, after hashing
    /// the first <paramref name="from"/> bytes the file already holds (0: the file is replaced).
    /// The file is kept whatever happens, so a transfer cut short can be continued. Returns the
    /// digest of the whole file.
    /// </summary>
    public static byte[] Continue(Stream source, string path, long from, long length, HashAlgorithmName digest,
        Action<long> received, CancellationToken token)
    {
        using var hash = IncrementalHash.CreateHash(digest);
        using var file = from > 0 ? new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None, bufferSize: 0)
            : new FileStream(OpenForWriting(path), FileAccess.Write, bufferSize: 0);
        if (from > 0)
        {
            HashPrefix(file, from, hash, token);
            file.SetLength(from);
            file.Position = from;
        }
        received(from);
        long total = length < 0 || length > InlineLimit
            ? CopyPipelined(source, file, hash, n => received(from + n), token)
            : CopyInline(source, file, hash, n => received(from + n), token);
        if (length >= 0 && total != length) throw new Http.RequestFailedException(WebFailure.BodyCutShort, $"The body ended after {total} of {length} bytes.");
        return hash.GetHashAndReset();
    }

    private static void HashPrefix(FileStream file, long length, IncrementalHash hash, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            long left = length;
            while (left > 0)
            {
                token.ThrowIfCancellationRequested();
                int n = file.Read(buffer, 0, (int)Math.Min(left, ChunkSize));
                if (n == 0) throw new IOException($"The file to continue holds fewer than {length} bytes.");
                hash.AppendData(buffer, 0, n);
                left -= n;
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    // Many small files are the common case of a sync: per file, no hash object, no file stream
    // object and one write system call; with a check, no temporary file and no rename either.
    private static (byte[]? Digest, string? WrittenTo, bool Matched) CopySmall(Stream source, string path, int length, HashAlgorithmName? digest,
        ExpectedDigest? expected, string? finalPath, Action<long> received, Action? inHand)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(length + 1);
        try
        {
            int filled = 0, n;
            while ((n = source.Read(buffer, filled, length + 1 - filled)) > 0 && (filled += n) <= length)
                received(filled);
            if (filled != length) throw new Http.RequestFailedException(filled > length ? WebFailure.BadAnswer : WebFailure.BodyCutShort, filled > length ? $"The body is longer than the announced {length} bytes." : $"The body ended after {filled} of {length} bytes.");
            var body = buffer.AsSpan(0, length);
            byte[]? hash = digest is { } name ? CryptographicOperations.HashData(name, body) : null;
            bool matched = expected?.Matches(hash) ?? false;
            if (finalPath is not null && expected is not null)
            {
                if (!matched) return (hash, null, false);
                path = finalPath;
                inHand?.Invoke();
            }
            using (var file = OpenForWriting(path))
                RandomAccess.Write(file, body, 0);
            return (hash, path, matched);
        }
        catch
        {
            TryDelete(path);
            throw;
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    private static long CopyInline(Stream source, FileStream file, IncrementalHash? hash, Action<long> received, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            long total = 0;
            int n;
            while ((n = source.Read(buffer)) > 0)
            {
                token.ThrowIfCancellationRequested();
                hash?.AppendData(buffer, 0, n);
                file.Write(buffer, 0, n);
                received(total += n);
            }
            return total;
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>
    /// The worker writes each chunk to the file and hands it to a second task that hashes it, so
    /// hashing (the slowest stage) overlaps both the network and the disk. The hasher awaits its
    /// chunks: while the body waits on the network it holds no pool thread, so downloads in
    /// flight never starve the pool that the rest of the process (a local server among it) needs.
    /// </summary>
    private static long CopyPipelined(Stream source, FileStream file, IncrementalHash hash, Action<long> received, CancellationToken token)
    {
        var chunks = Channel.CreateBounded<(byte[] Buffer, int Count)>(new BoundedChannelOptions(8) { SingleReader = true, SingleWriter = true });
        var hasher = HashAll(chunks.Reader, hash);
        long total = 0;
        Exception? broke = null;
        try
        {
            while (broke is null)
            {
                var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
                int filled;
                try
                {
                    filled = Fill(source, buffer, ref broke);
                    token.ThrowIfCancellationRequested();
                    if (filled > 0) file.Write(buffer, 0, filled);
                }
                catch
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    throw;
                }
                if (filled == 0)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    break;
                }
                received(total += filled);
                // Blocks this worker only, while the hasher is eight chunks behind.
                if (!chunks.Writer.TryWrite((buffer, filled))) chunks.Writer.WriteAsync((buffer, filled), CancellationToken.None).AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            chunks.Writer.Complete();
            hasher.GetAwaiter().GetResult(); // the digest is read only after the last chunk is hashed
        }
        if (broke is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(broke);
        return total;
    }

    private static async Task HashAll(ChannelReader<(byte[] Buffer, int Count)> chunks, IncrementalHash hash)
    {
        await foreach (var (buffer, count) in chunks.ReadAllAsync().ConfigureAwait(false))
        {
            hash.AppendData(buffer, 0, count);
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Reads until the buffer is full or the body ends, so chunks are large. A connection that
    /// breaks after some bytes of the chunk came returns those bytes, with the error in
    /// <paramref name="broke"/>, so that a file kept for continuing holds everything that arrived.
    /// </summary>
    private static int Fill(Stream source, byte[] buffer, ref Exception? broke)
    {
        int filled = 0;
        try
        {
            while (filled < ChunkSize)
            {
                int n = source.Read(buffer, filled, ChunkSize - filled);
                if (n == 0) break;
                filled += n;
            }
        }
        catch (IOException e) when (filled > 0)
        {
            broke = e;
        }
        return filled;
    }

    /// <summary>
    /// Creates the file, or empties it when it exists. A new file is not truncated: on ext4 a
    /// truncate to zero makes the file's close start writing all its data back at once (the
    /// safeguard for files rewritten in place), which cost a 256 MiB download 75 ms.
    /// </summary>
    private static SafeFileHandle OpenForWriting(string path)
    {
        try { return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
        catch (IOException) when (File.Exists(path)) { return File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None); }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
