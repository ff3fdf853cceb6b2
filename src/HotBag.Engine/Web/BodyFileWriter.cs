using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace HotBag.Engine;

/// <summary>
/// Streams a response body into a file, optionally hashing it on the way, so a large body is
/// never held in memory. A large body is read and written by two tasks at once (network reads
/// overlap the hashing). On any failure the partial file is deleted.
/// </summary>
internal static class BodyFileWriter
{
    private const int ChunkSize = 1 << 18;
    /// <summary>Hashed bodies up to this size (when announced) are handled inline: a second task would cost more than it saves.</summary>
    private const long InlineLimit = 1 << 20;

    /// <summary>Bodies announced up to this size are read whole into one buffer, written with one call and hashed in one go.</summary>
    private const long SmallLimit = 64 * 1024;

    /// <summary>
    /// Copies the body into <paramref name="path"/>; a small body whose digest passes
    /// <paramref name="checkedSmall"/> goes straight to its final path instead, and one that fails
    /// it is written nowhere. Returns the digest and the file the body went to (null when none).
    /// </summary>
    public static async Task<(byte[]? Digest, string? WrittenTo)> CopyAsync(Stream source, string path, long length, HashAlgorithmName? digest,
        CheckedTarget? checkedSmall, Action<long> received, CancellationToken token)
    {
        if (length is >= 0 and <= SmallLimit) return await CopySmallAsync(source, path, (int)length, digest, checkedSmall, received, token);
        using var hash = digest is { } name ? IncrementalHash.CreateHash(name) : null;
        try
        {
            await using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.None))
            {
                long total = hash is not null && (length < 0 || length > InlineLimit)
                    ? await CopyPipelinedAsync(source, file, hash, received, token)
                    : await CopyInlineAsync(source, file, hash, received, token);
                if (length >= 0 && total != length) throw new IOException($"The body ended after {total} of {length} bytes.");
            }
            return (hash?.GetHashAndReset(), path);
        }
        catch
        {
            TryDelete(path);
            throw;
        }
    }

    // Many small files are the common case of a sync: per file, no hash object, no file stream
    // object and one write system call; with a check, no temporary file and no rename either.
    private static async Task<(byte[]? Digest, string? WrittenTo)> CopySmallAsync(Stream source, string path, int length, HashAlgorithmName? digest,
        CheckedTarget? checkedSmall, Action<long> received, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(length + 1);
        try
        {
            int filled = 0, n;
            while ((n = await source.ReadAsync(buffer.AsMemory(filled, length + 1 - filled), token)) > 0 && (filled += n) <= length)
                received(filled);
            if (filled != length) throw new IOException(filled > length ? $"The body is longer than the announced {length} bytes." : $"The body ended after {filled} of {length} bytes.");
            var body = buffer.AsSpan(0, length);
            byte[]? hash = digest is { } name ? CryptographicOperations.HashData(name, body) : null;
            if (checkedSmall is { } target)
            {
                if (hash is null || !target.Accepts(hash)) return (hash, null);
                path = target.Path;
            }
            using (var file = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None))
                RandomAccess.Write(file, body, 0);
            return (hash, path);
        }
        catch
        {
            TryDelete(path);
            throw;
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    private static async Task<long> CopyInlineAsync(Stream source, FileStream file, IncrementalHash? hash, Action<long> received, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            long total = 0;
            int n;
            while ((n = await source.ReadAsync(buffer, token)) > 0)
            {
                hash?.AppendData(buffer, 0, n);
                file.Write(buffer, 0, n);
                received(total += n);
            }
            return total;
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>
    /// The reading task writes each chunk to the file and hands it to a second task that hashes
    /// it, so hashing (the slowest stage) overlaps both the network and the disk.
    /// </summary>
    private static async Task<long> CopyPipelinedAsync(Stream source, FileStream file, IncrementalHash hash, Action<long> received, CancellationToken token)
    {
        var chunks = Channel.CreateBounded<(byte[] Buffer, int Count)>(new BoundedChannelOptions(8) { SingleReader = true, SingleWriter = true });
        var hasher = Task.Run(async () =>
        {
            await foreach (var (buffer, count) in chunks.Reader.ReadAllAsync(CancellationToken.None))
            {
                hash.AppendData(buffer, 0, count);
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }, CancellationToken.None);
        long total = 0;
        try
        {
            while (true)
            {
                var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
                int filled;
                try
                {
                    filled = await FillAsync(source, buffer, token);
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
                if (!chunks.Writer.TryWrite((buffer, filled))) await chunks.Writer.WriteAsync((buffer, filled), token);
            }
        }
        finally
        {
            chunks.Writer.TryComplete();
            await hasher; // the digest is read only after the last chunk is hashed
        }
        return total;
    }

    /// <summary>Reads until the buffer is full or the body ends, so chunks are large.</summary>
    private static async Task<int> FillAsync(Stream source, byte[] buffer, CancellationToken token)
    {
        int filled = 0;
        while (filled < ChunkSize)
        {
            int n = await source.ReadAsync(buffer.AsMemory(filled, ChunkSize - filled), token);
            if (n == 0) break;
            filled += n;
        }
        return filled;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Where a small body goes once held whole in memory, when its digest passes the check.</summary>
internal sealed record CheckedTarget(string Path, Func<byte[], bool> Accepts);
