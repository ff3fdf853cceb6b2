using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace HotBag.Engine;

/// <summary>
/// Reads and writes PNG images. Writing gives RGBA8 with a fixed filter choice and compression
/// level, so the same texture always gives the same bytes. Reading takes grey, RGB, palette,
/// grey-alpha and RGBA images at bit depths 1 to 16 (non-interlaced) and returns RGBA8.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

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

    /// <summary>Decodes a PNG image; throws <see cref="InvalidDataException"/> for data it cannot read.</summary>
    public static Texture Decode(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        try { return PngReader.Read(png); }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException or EndOfStreamException)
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
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}

/// <summary>Parses the chunks of a PNG file and turns its rows into RGBA8 pixels.</summary>
internal sealed class PngReader
{
    private int _width, _height, _bitDepth, _colorType;
    private byte[]? _palette;
    private byte[]? _paletteAlpha;
    private ushort[]? _transparentSample; // grey or RGB value that stands for transparent
    private readonly MemoryStream _imageData = new();
    // Guards against a header that asks for an absurd amount of memory.
    private const long MaxPixelsAllowed = 1L << 27;

    public static Texture Read(byte[] png)
    {
        var reader = new PngReader();
        reader.ReadChunks(png);
        return reader.BuildTexture();
    }

    private void ReadChunks(byte[] png)
    {
        if (png.Length < 8 || png[0] != 137 || png[1] != 80 || png[2] != 78 || png[3] != 71
            || png[4] != 13 || png[5] != 10 || png[6] != 26 || png[7] != 10)
            throw new InvalidDataException("The data is not a PNG image (bad signature).");
        int at = 8;
        bool sawHeader = false, sawEnd = false;
        while (!sawEnd)
        {
            if (at + 12 > png.Length) throw new InvalidDataException("The PNG data ends inside a chunk.");
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (length < 0 || length > png.Length - at - 12) throw new InvalidDataException("The PNG data ends inside a chunk.");
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var data = new ReadOnlySpan<byte>(png, at + 8, length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            uint actual = Crc32.Finish(Crc32.Update(Crc32.Start, png.AsSpan(at + 4, 4 + length)));
            if (stored != actual) throw new InvalidDataException($"The PNG chunk {type} fails its checksum.");
            at += 12 + length;

            if (!sawHeader && type != "IHDR") throw new InvalidDataException("The PNG data does not start with its header chunk.");
            switch (type)
            {
                case "IHDR": ReadHeader(data); sawHeader = true; break;
                case "PLTE": _palette = data.ToArray(); break;
                case "tRNS": ReadTransparency(data); break;
                case "IDAT": _imageData.Write(data); break;
                case "IEND": sawEnd = true; break;
                default:
                    // Upper-case first letter: a critical chunk this reader does not know.
                    if (char.IsUpper(type[0])) throw new InvalidDataException($"The PNG data has an unsupported critical chunk {type}.");
                    break;
            }
        }
    }

    private void ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13) throw new InvalidDataException("The PNG header chunk has the wrong size.");
        _width = BinaryPrimitives.ReadInt32BigEndian(data);
        _height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
        _bitDepth = data[8];
        _colorType = data[9];
        if (_width <= 0 || _height <= 0) throw new InvalidDataException("The PNG image has no size.");
        if ((long)_width * _height > MaxPixelsAllowed) throw new InvalidDataException($"The PNG image is too large ({_width}x{_height}).");
        if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("The PNG image uses an unknown compression or filter method.");
        if (data[12] != 0) throw new InvalidDataException("Interlaced PNG images are not supported.");
        bool valid = _colorType switch
        {
            0 => _bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => _bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => _bitDepth is 8 or 16,
            _ => false,
        };
        if (!valid) throw new InvalidDataException($"The PNG colour type {_colorType} with bit depth {_bitDepth} is not supported.");
    }

    private void ReadTransparency(ReadOnlySpan<byte> data)
    {
        switch (_colorType)
        {
            case 3: _paletteAlpha = data.ToArray(); break;
            case 0 when data.Length >= 2:
                _transparentSample = new[] { BinaryPrimitives.ReadUInt16BigEndian(data) };
                break;
            case 2 when data.Length >= 6:
                _transparentSample = new[]
                {
                    BinaryPrimitives.ReadUInt16BigEndian(data), BinaryPrimitives.ReadUInt16BigEndian(data[2..]),
                    BinaryPrimitives.ReadUInt16BigEndian(data[4..]),
                };
                break;
        }
    }

    private int Channels => _colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

    private Texture BuildTexture()
    {
        if (_imageData.Length == 0) throw new InvalidDataException("The PNG data has no image data.");
        if (_colorType == 3 && (_palette is null || _palette.Length % 3 != 0 || _palette.Length == 0))
            throw new InvalidDataException("The palette PNG image has no valid palette.");

        int bitsPerPixel = Channels * _bitDepth;
        int stride = checked((int)(((long)_width * bitsPerPixel + 7) / 8));
        int bpp = Math.Max(1, bitsPerPixel / 8);
        var raw = Inflate(checked(_height * (stride + 1)));

        var texture = new Texture(_width, _height);
        var row = new byte[stride];
        var previous = new byte[stride];
        for (int y = 0; y < _height; y++)
        {
            int at = y * (stride + 1);
            raw.AsSpan(at + 1, stride).CopyTo(row);
            PngFilters.Reverse(raw[at], row, y == 0 ? ReadOnlySpan<byte>.Empty : previous, bpp);
            ConvertRow(row, texture.Pixels.AsSpan(y * _width * 4, _width * 4));
            (row, previous) = (previous, row);
        }
        return texture;
    }

    private byte[] Inflate(int expected)
    {
        _imageData.Position = 0;
        var raw = new byte[expected];
        try
        {
            using var zlib = new ZLibStream(_imageData, CompressionMode.Decompress);
            int read = 0;
            while (read < expected)
            {
                int n = zlib.Read(raw, read, expected - read);
                if (n == 0) throw new InvalidDataException("The PNG image data is shorter than the image.");
                read += n;
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("The PNG", StringComparison.Ordinal))
        {
            throw new InvalidDataException("The PNG image data does not decompress: " + e.Message, e);
        }
        return raw;
    }

    private void ConvertRow(ReadOnlySpan<byte> row, Span<byte> rgba)
    {
        for (int x = 0; x < _width; x++)
        {
            var o = rgba.Slice(x * 4, 4);
            switch (_colorType)
            {
                case 0:
                {
                    int g = Sample(row, x, 0);
                    byte v = ToByte(g);
                    o[0] = o[1] = o[2] = v;
                    o[3] = _transparentSample is { } t && t[0] == g ? (byte)0 : (byte)255;
                    break;
                }
                case 2:
                {
                    int r = Sample(row, x, 0), g = Sample(row, x, 1), b = Sample(row, x, 2);
                    o[0] = ToByte(r); o[1] = ToByte(g); o[2] = ToByte(b);
                    o[3] = _transparentSample is { } t && t[0] == r && t[1] == g && t[2] == b ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                {
                    int index = Sample(row, x, 0);
                    if (index * 3 + 2 >= _palette!.Length) throw new InvalidDataException($"The PNG image uses palette entry {index}, which does not exist.");
                    o[0] = _palette[index * 3]; o[1] = _palette[index * 3 + 1]; o[2] = _palette[index * 3 + 2];
                    o[3] = _paletteAlpha is { } alpha && index < alpha.Length ? alpha[index] : (byte)255;
                    break;
                }
                case 4:
                {
                    byte g = ToByte(Sample(row, x, 0));
                    o[0] = o[1] = o[2] = g;
                    o[3] = ToByte(Sample(row, x, 1));
                    break;
                }
                default:
                    for (int c = 0; c < 4; c++) o[c] = ToByte(Sample(row, x, c));
                    break;
            }
        }
    }

    /// <summary>The raw value of channel <paramref name="channel"/> of pixel <paramref name="x"/>.</summary>
    private int Sample(ReadOnlySpan<byte> row, int x, int channel)
    {
        int index = x * Channels + channel;
        switch (_bitDepth)
        {
            case 8: return row[index];
            case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
            default:
            {
                int bit = index * _bitDepth;
                int shift = 8 - _bitDepth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << _bitDepth) - 1);
            }
        }
    }

    /// <summary>Scales a sample to 8 bits (palette indices are never passed here).</summary>
    private byte ToByte(int sample) => _bitDepth switch
    {
        8 => (byte)sample,
        16 => (byte)(sample >> 8),
        _ => (byte)(sample * 255 / ((1 << _bitDepth) - 1)),
    };
}

/// <summary>The CRC-32 of PNG chunks, table driven.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = BuildTable();
    public const uint Start = 0xFFFFFFFF;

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
