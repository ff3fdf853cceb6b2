using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace HotBag.Engine;

/// <summary>
/// Reads and writes PNG images. Writing gives RGBA8 with a fixed filter choice and compression
/// level, so the same texture always gives the same bytes. Reading takes grey, RGB, palette,
/// grey-alpha and RGBA images at bit depths 1 to 16, interlaced or not, and returns RGBA8.
/// </summary>
/// <remarks>
/// Reading a file of L bytes holds the file, a copy of its image data (at most L), two rows and
/// the texture; the texture's pixels may take at most <see cref="PixelBudgetFor"/>(L) =
/// 16 MiB + 128 L, and no more than the image data could unpack to. Both are checked against the
/// header before anything is allocated for the image.
/// </remarks>
public static class Png
{
    /// <summary>Pixel bytes (RGBA, 4 per pixel) any PNG file may decode to, however small.</summary>
    public const long FixedPixelBudget = 16L << 20;
    /// <summary>How many times its own length a PNG file may decode to beyond the fixed budget;
    /// real pictures stay well below it, a picture of one flat colour within the fixed budget.</summary>
    public const int PixelExpansion = 128;

    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Pixel bytes a PNG file of that length may decode to.</summary>
    public static long PixelBudgetFor(long length) => FixedPixelBudget + PixelExpansion * length;

    public static byte[] Encode(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var output = new MemoryStream();
        output.Write(Signature);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), texture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), texture.Height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", CompressRows(texture));
        WriteChunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    public static void EncodeToFile(Texture texture, string path) => File.WriteAllBytes(path, Encode(texture));

    /// <summary>Decodes a PNG image of at most <see cref="PixelBudgetFor"/> its length in pixel bytes.</summary>
    /// <exception cref="InvalidDataException">The data is not a PNG image this reader takes, is damaged, or declares more pixels than allowed.</exception>
    public static Texture Decode(byte[] png) => Decode(png, PixelBudgetFor(png?.Length ?? 0));

    /// <summary>Decodes a PNG image whose pixels take at most <paramref name="maxPixelBytes"/> (4 bytes a pixel).</summary>
    /// <exception cref="InvalidDataException">The data is not a PNG image this reader takes, is damaged, or declares more pixels than allowed.</exception>
    public static Texture Decode(byte[] png, long maxPixelBytes)
    {
        ArgumentNullException.ThrowIfNull(png);
        try { return PngReader.Read(png, maxPixelBytes); }
        // The data is read from memory, so an I/O error can only be the inflater's own (for example
        // a zlib stream that wants a preset dictionary): damage too.
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException or IOException)
        {
            throw new InvalidDataException("The PNG data is malformed: " + e.Message, e);
        }
    }

    private static byte[] CompressRows(Texture texture)
    {
        int stride = texture.Width * 4;
        var filtered = new byte[texture.Height * (stride + 1)];
        var candidate = new byte[stride];
        var best = new byte[stride];
        var pixels = texture.Pixels;
        for (int y = 0; y < texture.Height; y++)
        {
            var row = new ReadOnlySpan<byte>(pixels, y * stride, stride);
            var previous = y == 0 ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(pixels, (y - 1) * stride, stride);
            // The usual heuristic: the filter whose output has the smallest sum of signed magnitudes.
            long bestScore = long.MaxValue;
            byte bestFilter = 0;
            for (byte filter = 0; filter <= 4; filter++)
            {
                PngFilters.Apply(filter, row, previous, 4, candidate);
                long score = 0;
                foreach (var b in candidate) score += b < 128 ? b : 256 - b;
                if (score >= bestScore) continue;
                bestScore = score;
                bestFilter = filter;
                candidate.CopyTo(best, 0);
            }
            int at = y * (stride + 1);
            filtered[at] = bestFilter;
            best.CopyTo(filtered, at + 1);
        }

        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(filtered);
        return compressed.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        uint crc = Crc32.Update(Crc32.Update(Crc32.Start, typeBytes), data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(crc));
        output.Write(word);
    }
}
