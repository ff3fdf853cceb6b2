using System.Buffers.Binary;

namespace HotBag.Fuzz.Targets;

/// <summary>
/// Rewrites each PNG chunk's checksum to match its bytes, so that the fuzzer's changes reach the
/// decoder's reading of headers and pixels instead of stopping at the checksum test.
/// </summary>
internal static class PngChecksums
{
    private static readonly uint[] Table = MakeTable();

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

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFF;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
