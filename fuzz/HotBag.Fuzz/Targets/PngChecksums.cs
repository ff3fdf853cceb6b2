using System.Buffers.Binary;
using HotBag.Engine;

namespace HotBag.Fuzz.Targets;

/// <summary>
/// Rewrites each PNG chunk's checksum to match its bytes, so that the fuzzer's changes reach the
/// decoder's reading of headers and pixels instead of stopping at the checksum test.
/// </summary>
internal static class PngChecksums
{
    public static byte[] Mend(byte[] png)
    {
        var mended = (byte[])png.Clone();
        int at = 8;
        while (at + 12 <= mended.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(mended.AsSpan(at));
            if (length < 0 || length > mended.Length - at - 12) break;
            BinaryPrimitives.WriteUInt32BigEndian(mended.AsSpan(at + 8 + length), Crc(mended.AsSpan(at + 4, 4 + length)));
            at += 12 + length;
        }
        return mended;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes) => Crc32.Finish(Crc32.Update(Crc32.Start, bytes));
}
