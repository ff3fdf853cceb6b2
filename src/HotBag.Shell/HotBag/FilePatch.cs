using System.IO.MemoryMappedFiles;
using System.Security.Cryptography;
using ZstdSharp.Unsafe;

namespace HotBag;

/// <summary>
/// A patch from one version of a file to another: the new file compressed with zstd against the
/// old one as its reference (the old bytes are a prefix the new ones may copy from), so an
/// unchanged stretch costs a few bytes. Both sides read the files memory-mapped, so no version
/// of the file is ever on the heap; what decoding holds is its window, which
/// <see cref="Apply"/> bounds.
/// </summary>
public static unsafe class FilePatch
{
    /// <summary>The smallest window a patch is made with.</summary>
    private const int MinWindowLog = 10;
    private const int MaxWindowLog = 31;
    private const int Chunk = 128 << 10;

    /// <summary>
    /// The window log a patch between files of these sizes is made with: the first power of two
    /// above the larger, so every byte of the old file stays in reach of every byte of the new.
    /// </summary>
    public static int WindowLogFor(long largest) =>
        Math.Clamp(64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)Math.Max(1, largest)), MinWindowLog, MaxWindowLog);

    /// <summary>The window in bytes that decoding a patch between files of these sizes holds.</summary>
    public static long WindowFor(long largest) => 1L << WindowLogFor(largest);

    /// <summary>Writes the patch from <paramref name="basePath"/> to <paramref name="newPath"/> into <paramref name="patchPath"/>.</summary>
    public static void Create(string basePath, string newPath, string patchPath, int level)
    {
        using var baseView = MappedFile.Open(basePath);
        using var newView = MappedFile.Open(newPath);
        var cctx = Methods.ZSTD_createCCtx();
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_windowLog, WindowLogFor(Math.Max(baseView.Length, newView.Length))));
            // Long-distance matching finds the unchanged stretches of a large file cheaply, at any level.
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            Check(Methods.ZSTD_CCtx_setPledgedSrcSize(cctx, (ulong)newView.Length));
            Check(Methods.ZSTD_CCtx_refPrefix(cctx, baseView.Pointer, (nuint)baseView.Length));
            using var output = new FileStream(patchPath, FileMode.Create, FileAccess.Write, FileShare.None, Chunk);
            var buffer = new byte[Chunk];
            fixed (byte* outPtr = buffer)
            {
                var input = new ZSTD_inBuffer_s { src = newView.Pointer, size = (nuint)newView.Length, pos = 0 };
                nuint left;
                do
                {
                    var outBuf = new ZSTD_outBuffer_s { dst = outPtr, size = (nuint)buffer.Length, pos = 0 };
                    left = Check(Methods.ZSTD_compressStream2(cctx, &outBuf, &input, ZSTD_EndDirective.ZSTD_e_end));
                    output.Write(buffer, 0, (int)outBuf.pos);
                } while (left != 0);
            }
        }
        finally { Methods.ZSTD_freeCCtx(cctx); }
    }

    /// <summary>
    /// Applies the patch at <paramref name="patchPath"/> to <paramref name="basePath"/>, writing the
    /// result to <paramref name="outputPath"/>, and returns the result's digest by
    /// <paramref name="digestBy"/> (MD5 when not given). Refuses
    /// (<see cref="InvalidDataException"/>) a patch whose window is larger than
    /// <paramref name="windowLimit"/>, whose result runs past <paramref name="maxOutput"/> bytes,
    /// or that is damaged or cut short, and stops when <paramref name="stop"/> says so.
    /// </summary>
    public static byte[] Apply(string basePath, string patchPath, string outputPath, long windowLimit, long maxOutput, Func<bool>? stop = null, HashAlgorithmName? digestBy = null)
    {
        using var patch = new FileStream(patchPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var inBytes = new byte[Chunk];
        int inLength = patch.ReadAtLeast(inBytes, inBytes.Length, throwOnEndOfStream: false);
        long window = WindowOf(inBytes, inLength);
        if (window > windowLimit) throw new InvalidDataException($"the patch needs a window of {window} bytes, more than the {windowLimit} bytes allowed");
        using var baseView = MappedFile.Open(basePath);
        using var output = new FileStream(outputPath, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        using var hash = IncrementalHash.CreateHash(digestBy ?? HashAlgorithmName.MD5);
        var outBytes = new byte[Chunk];
        long written = 0;
        var dctx = Methods.ZSTD_createDCtx();
        try
        {
            Check(Methods.ZSTD_DCtx_setParameter(dctx, ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLogMax(windowLimit)));
            Check(Methods.ZSTD_DCtx_refPrefix(dctx, baseView.Pointer, (nuint)baseView.Length));
            fixed (byte* inPtr = inBytes)
            fixed (byte* outPtr = outBytes)
            {
                nuint hint = 1;
                while (inLength > 0)
                {
                    if (stop?.Invoke() == true) throw new InvalidDataException("stopped");
                    if (hint == 0) throw new InvalidDataException("the patch has bytes after its end");
                    var input = new ZSTD_inBuffer_s { src = inPtr, size = (nuint)inLength, pos = 0 };
                    bool outputFull;
                    // The decoder may hold output back while the buffer is full: drained before reading on.
                    do
                    {
                        var outBuf = new ZSTD_outBuffer_s { dst = outPtr, size = (nuint)outBytes.Length, pos = 0 };
                        hint = Check(Methods.ZSTD_decompressStream(dctx, &outBuf, &input));
                        written += (long)outBuf.pos;
                        if (written > maxOutput) throw new InvalidDataException($"the patched file runs past its {maxOutput} bytes");
                        output.Write(outBytes, 0, (int)outBuf.pos);
                        hash.AppendData(outBytes, 0, (int)outBuf.pos);
                        outputFull = outBuf.pos == outBuf.size;
                        if (hint == 0 && input.pos < input.size) throw new InvalidDataException("the patch has bytes after its end");
                    } while (input.pos < input.size || (outputFull && hint != 0));
                    inLength = patch.Read(inBytes, 0, inBytes.Length);
                }
                if (hint != 0) throw new InvalidDataException("the patch ends before the file does");
            }
        }
        finally { Methods.ZSTD_freeDCtx(dctx); }
        return hash.GetHashAndReset();
    }

    /// <summary>The window a patch's frame header asks for; a patch too short or not a patch is refused.</summary>
    private static long WindowOf(byte[] start, int length)
    {
        ZSTD_frameHeader header;
        nuint result;
        fixed (byte* p = start) result = Methods.ZSTD_getFrameHeader(&header, p, (nuint)length);
        if (Methods.ZSTD_isError(result)) throw new InvalidDataException("not a patch: " + ErrorName(result));
        if (result != 0) throw new InvalidDataException("the patch is too short to hold its header");
        return (long)header.windowSize;
    }

    private static int WindowLogMax(long windowLimit) =>
        Math.Clamp(63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)Math.Max(1, windowLimit)), MinWindowLog, MaxWindowLog);

    private static nuint Check(nuint result) =>
        Methods.ZSTD_isError(result) ? throw new InvalidDataException("the patch does not decode: " + ErrorName(result)) : result;

    private static string ErrorName(nuint code) => Methods.ZSTD_getErrorName(code);

    /// <summary>A file mapped read-only; an empty file maps to no memory.</summary>
    private sealed class MappedFile : IDisposable
    {
        private readonly MemoryMappedFile? _file;
        private readonly MemoryMappedViewAccessor? _view;
        public byte* Pointer { get; }
        public long Length { get; }

        private MappedFile(MemoryMappedFile? file, MemoryMappedViewAccessor? view, byte* pointer, long length)
        {
            _file = file;
            _view = view;
            Pointer = pointer;
            Length = length;
        }

        public static MappedFile Open(string path)
        {
            long length = new FileInfo(path).Length;
            if (length == 0) return new MappedFile(null, null, null, 0);
            var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            try
            {
                var view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
                byte* pointer = null;
                view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
                return new MappedFile(file, view, pointer + view.PointerOffset, length);
            }
            catch
            {
                file.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            if (_view is not null)
            {
                _view.SafeMemoryMappedViewHandle.ReleasePointer();
                _view.Dispose();
            }
            _file?.Dispose();
        }
    }
}
