/*
 * Predicts each byte of a row from its left, upper and upper-left neighbours, so that Png can
 * store differences and PngReader can add them back. Both directions share Predict, which makes
 * them inverses modulo 256. The checksum class covers chunks: begin with Start, pass the bytes
 * through Update, close with Finish.
 */
namespace HotBag.Engine;

/// <summary>The five PNG row filters, forward and inverse.</summary>
internal static class PngFilters
{
    public static void Apply(byte filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> previous, int bpp, Span<byte> output)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = previous.IsEmpty ? 0 : previous[i];
            int c = i >= bpp && !previous.IsEmpty ? previous[i - bpp] : 0;
            output[i] = (byte)(row[i] - Predict(filter, a, b, c));
        }
    }

    /// <summary>Undoes the filter in place; <paramref name="previous"/> is empty for the first row.</summary>
    public static void Reverse(byte filter, Span<byte> row, ReadOnlySpan<byte> previous, int bpp)
    {
        if (filter > 4) throw new InvalidDataException($"The PNG data uses an unknown row filter {filter}.");
        // Ascending order matters: row[i - bpp] must already be restored when byte i uses it. With
        // filter 1, a left byte of 250 and a stored 10 give 260, which wraps to 4.
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = previous.IsEmpty ? 0 : previous[i];
            int c = i >= bpp && !previous.IsEmpty ? previous[i - bpp] : 0;
            row[i] = (byte)(row[i] + Predict(filter, a, b, c));
        }
    }

    private static int Predict(byte filter, int a, int b, int c) => filter switch
    {
        0 => 0,
        1 => a,
        2 => b,
        3 => (a + b) >> 1,
        _ => Paeth(a, b, c),
    };

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, then c, and both directions depend on that order. For a=50, b=60,
        // c=50, p is 60 and b wins.
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}

/// <summary>The CRC-32 of PNG chunks, table driven.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = BuildTable();
    public const uint Start = 0xFFFFFFFF;

    /// <summary>
    /// Takes and returns the running value, so a chunk's type and data can be fed in separate
    /// calls.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFF;

    private static uint[] BuildTable()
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
