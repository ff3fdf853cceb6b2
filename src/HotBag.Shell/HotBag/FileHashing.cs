using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace HotBag;

/// <summary>
/// The digest of a whole file as the up-to-date check takes it, as bytes. The check hashes every
/// listed file once per pass, most of them a few KiB, so the calls around the read cost as much as
/// the hash: on Unix a file is opened, read into a buffer of the thread's own and closed with the
/// plain system calls (the runtime's file handle adds a lock, an unlock and a status call to each
/// file, a third of the time of a small one). Elsewhere, or where those calls are not to be had,
/// the runtime's handle reads it.
/// </summary>
internal static partial class FileHashing
{
    /// <summary>Bytes read at a time; below the size of the large-object heap, so each hashing thread's buffer is a plain array.</summary>
    private const int BufferBytes = 64 * 1024;

    [ThreadStatic] private static byte[]? t_buffer;

    /// <summary>The flags of a plain read-only open that does not pass to a started process, where this platform's value is known.</summary>
    private static readonly int? OpenFlags = OperatingSystem.IsLinux() || OperatingSystem.IsAndroid() ? 0x80000
        : OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsTvOS() || OperatingSystem.IsMacCatalyst() ? 0x1000000
        : null;

    private static volatile bool s_plainCallsFail;

    /// <summary>
    /// Writes the <paramref name="algorithm"/> digest of <paramref name="file"/> into
    /// <paramref name="digest"/> and returns its length; -1 where the file cannot be read, for
    /// whatever reason (the caller looks again to learn which).
    /// </summary>
    public static int TryHash(string file, HashAlgorithmName algorithm, Span<byte> digest) => TryHash(file.AsSpan(), algorithm, digest);

    /// <summary>As <see cref="TryHash(string, HashAlgorithmName, Span{byte})"/> for a path not made into a string (on Unix none is made).</summary>
    public static int TryHash(ReadOnlySpan<char> file, HashAlgorithmName algorithm, Span<byte> digest)
    {
        var buffer = t_buffer ??= new byte[BufferBytes];
        if (OpenFlags is { } flags && !s_plainCallsFail && !file.Contains('\0'))
        {
            int bytes = Encoding.UTF8.GetMaxByteCount(file.Length) + 1;
            Span<byte> path = bytes <= 4096 ? stackalloc byte[bytes] : new byte[bytes];
            path[Encoding.UTF8.GetBytes(file, path)] = 0;
            try { return TryHashPlain(path, flags, algorithm, buffer, digest); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_plainCallsFail = true; }
        }
        try { return HashThroughHandle(file.ToString(), algorithm, digest); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return -1; }
    }

    /// <summary>
    /// As <see cref="TryHash(string, HashAlgorithmName, Span{byte})"/> through the runtime's handle
    /// (where the plain calls are not to be had), raising the error of a file that cannot be read.
    /// </summary>
    internal static int HashThroughHandle(string file, HashAlgorithmName algorithm, Span<byte> digest)
    {
        using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        var reader = new HandleReader(handle);
        return Hash(ref reader, algorithm, t_buffer ??= new byte[BufferBytes], digest);
    }

    /// <param name="path">The path in UTF-8, ending in a NUL.</param>
    private static unsafe int TryHashPlain(ReadOnlySpan<byte> path, int flags, HashAlgorithmName algorithm, byte[] buffer, Span<byte> digest)
    {
        int fd;
        fixed (byte* name = path)
            while ((fd = Open(name, flags)) < 0 && Marshal.GetLastPInvokeError() == Interrupted) { }
        if (fd < 0) return -1;
        var reader = new PlainReader(fd);
        try { return Hash(ref reader, algorithm, buffer, digest); }
        finally { _ = Close(fd); }
    }

    /// <summary>Hashes what <paramref name="reader"/> gives: a file that fits the buffer in one call, a longer one piece by piece.</summary>
    // By reference: a reader that counts its own offset (the handle's) must keep it from one fill to the next.
    private static int Hash<TReader>(ref TReader reader, HashAlgorithmName algorithm, byte[] buffer, Span<byte> digest) where TReader : IReader
    {
        int n = Fill(ref reader, buffer);
        if (n < 0) return -1;
        if (n < buffer.Length) return CryptographicOperations.HashData(algorithm, buffer.AsSpan(0, n), digest);
        using var hash = IncrementalHash.CreateHash(algorithm);
        do hash.AppendData(buffer, 0, n);
        while ((n = Fill(ref reader, buffer)) > 0);
        return n < 0 ? -1 : hash.GetHashAndReset(digest);
    }

    /// <summary>Fills the buffer; fewer bytes only at the end of the file, -1 on a read error.</summary>
    private static int Fill<TReader>(ref TReader reader, byte[] buffer) where TReader : IReader
    {
        int total = 0, n;
        while (total < buffer.Length && (n = reader.Read(buffer.AsSpan(total))) != 0)
        {
            if (n < 0) return -1;
            total += n;
        }
        return total;
    }

    private interface IReader
    {
        /// <summary>Bytes read into <paramref name="into"/>: 0 at the end, -1 on an error.</summary>
        int Read(Span<byte> into);
    }

    private struct HandleReader(Microsoft.Win32.SafeHandles.SafeFileHandle handle) : IReader
    {
        private long _offset;

        public int Read(Span<byte> into)
        {
            int n = RandomAccess.Read(handle, into, _offset);
            _offset += n;
            return n;
        }
    }

    private readonly struct PlainReader(int fd) : IReader
    {
        public unsafe int Read(Span<byte> into)
        {
            fixed (byte* bytes = into)
                while (true)
                {
                    nint n = ReadFile(fd, bytes, into.Length);
                    if (n >= 0) return (int)n;
                    if (Marshal.GetLastPInvokeError() != Interrupted) return -1;
                }
        }
    }

    /// <summary>EINTR, the same on every Unix.</summary>
    private const int Interrupted = 4;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static unsafe partial int Open(byte* path, int flags);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static unsafe partial nint ReadFile(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
