/*
 * Decodes in two phases, both driven by Read on a fresh reader. ReadChunks walks the file up to
 * its end chunk, checks each checksum and leaves the header, palette, transparency and joined
 * image data in fields. BuildTexture then checks those fields and inflates the image data as one
 * stream, which ReadPass consumes row by row: undo the filter, convert to RGBA, place in the
 * texture. A plain image is treated as a single pass, so interlaced and plain files share that
 * path.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace HotBag.Engine;

/// <summary>
/// Parses the chunks of a PNG file and turns its rows into RGBA8 pixels. The size the header
/// declares is held against the image data before anything is allocated for it, and the rows
/// are unpacked one at a time straight into the texture.
/// </summary>
internal sealed class PngReader
{
    // A deflate stream codes a 258-byte match in no fewer than 2 bits, so it never unpacks to
    // more than 1032 times its length: a header asking for more rows than that is lying.
    private const long MaxDeflateExpansion = 1032;

    // Adam7: each pass takes every step-th pixel from a start, across and down.
    private static readonly (int X, int Y, int StepX, int StepY)[] Adam7 =
        { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) };
    /// <summary>
    /// One pass that starts at the corner and steps by one, so ReadPass needs no separate branch
    /// for plain images.
    /// </summary>
    private static readonly (int X, int Y, int StepX, int StepY)[] WholeImage = { (0, 0, 1, 1) };

    private int _width, _height, _bitDepth, _colorType;
    private bool _interlaced;
    private byte[]? _palette;
    /// <summary>
    /// One alpha byte per palette entry; it may be shorter than the palette, and entries past its
    /// end are opaque.
    /// </summary>
    private byte[]? _paletteAlpha;
    private ushort[]? _transparentSample; // grey or RGB value that stands for transparent
    private readonly MemoryStream _imageData = new();

    public static Texture Read(byte[] png, long maxPixelBytes)
    {
        var reader = new PngReader();
        reader.ReadChunks(png);
        return reader.BuildTexture(maxPixelBytes);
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
            // Twelve bytes is the smallest chunk: length, type and checksum at four bytes each,
            // with no data.
            if (at + 12 > png.Length) throw new InvalidDataException("The PNG data ends inside a chunk.");
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // A length of 2^31 or more reads as negative. Subtracting from the file size, rather
            // than adding to the length, keeps the comparison from overflowing.
            if (length < 0 || length > png.Length - at - 12) throw new InvalidDataException("The PNG data ends inside a chunk.");
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var data = new ReadOnlySpan<byte>(png, at + 8, length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The checksum covers the type and the data but not the length field, hence 4 + length
            // bytes from at + 4.
            uint actual = Crc32.Finish(Crc32.Update(Crc32.Start, png.AsSpan(at + 4, 4 + length)));
            if (stored != actual) throw new InvalidDataException($"The PNG chunk {type} fails its checksum.");
            at += 12 + length;

            // The later cases rely on this order: ReadTransparency interprets its bytes by the
            // colour type the header has set.
            if (!sawHeader && type != "IHDR") throw new InvalidDataException("The PNG data does not start with its header chunk.");
            switch (type)
            {
                case "IHDR": ReadHeader(data); sawHeader = true; break;
                case "PLTE": _palette = data.ToArray(); break;
                case "tRNS": ReadTransparency(data); break;
                // The compressed stream may be cut anywhere between chunks, so the pieces are
                // joined before inflating.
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
        if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("The PNG image uses an unknown compression or filter method.");
        if (data[12] > 1) throw new InvalidDataException($"The PNG image uses an unknown interlace method {data[12]}.");
        _interlaced = data[12] == 1;
        // Sample and ToByte depend on this check: depths other than 8 and 16 must be 1, 2 or 4, so
        // that a sample never straddles two bytes.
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
        // Data too short for its colour type, or sent with a type that has its own alpha channel,
        // matches no case and is ignored.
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
    private int BitsPerPixel => Channels * _bitDepth;
    private (int X, int Y, int StepX, int StepY)[] Passes => _interlaced ? Adam7 : WholeImage;

    private Texture BuildTexture(long maxPixelBytes)
    {
        if (_imageData.Length == 0) throw new InvalidDataException("The PNG data has no image data.");
        if (_colorType == 3 && (_palette is null || _palette.Length % 3 != 0 || _palette.Length == 0))
            throw new InvalidDataException("The palette PNG image has no valid palette.");
        CheckSizeAgainstData(maxPixelBytes);

        var texture = new Texture(_width, _height);
        // No pass has rows longer than the full width, so two buffers of this size serve all
        // passes; the extra byte holds the row's filter number. A stride beyond int throws
        // OverflowException, which Png.Decode reports as malformed data.
        int widest = checked((int)StrideOf(_width));
        var current = new byte[widest + 1];
        var previous = new byte[widest + 1];
        var scattered = _interlaced ? new byte[_width * 4] : null;
        _imageData.Position = 0;
        try
        {
            using var zlib = new ZLibStream(_imageData, CompressionMode.Decompress);
            // The passes lie back to back in one stream, so they must be read in this order
            // through the same inflater.
            foreach (var pass in Passes)
                ReadPass(zlib, pass, texture, current, previous, scattered);
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("The PNG", StringComparison.Ordinal))
        {
            // Only the inflater's own errors get here; messages starting with "The PNG" come from
            // this decoder and pass through the filter unchanged.
            throw new InvalidDataException("The PNG image data does not decompress: " + e.Message, e);
        }
        return texture;
    }

    /// <summary>Refuses, before any allocation, a size the caller does not allow or the image data cannot hold.</summary>
    private void CheckSizeAgainstData(long maxPixelBytes)
    {
        // The pixel count fits 64 bits (under 2^62); four bytes each may not, so the count is compared.
        long pixels = (long)_width * _height;
        // The pixels live in one array, so its maximum length caps whatever the caller allows.
        long allowed = Math.Min(maxPixelBytes, Array.MaxLength);
        if (pixels > allowed / 4)
            throw new InvalidDataException($"The PNG image is {_width}x{_height}: its {(decimal)pixels * 4} bytes of pixels are more than the {allowed} allowed for it.");
        long rows = 0;
        foreach (var (w, h) in Passes.Select(PassSize))
            if (w > 0 && h > 0) rows += h * (StrideOf(w) + 1);
        // A 100x100 RGBA image at 8 bits needs 100 * 401 = 40100 bytes, so 38 bytes of image data
        // (at most 39216) are refused and 39 (40248) are accepted.
        if (rows > MaxDeflateExpansion * _imageData.Length)
            throw new InvalidDataException($"The PNG image declares {_width}x{_height} pixels, more than its {_imageData.Length} bytes of image data can hold.");
    }

    /// <summary>
    /// Division rounded up, giving 0 when the pass starts beyond the edge. For Adam7's second pass
    /// (start 4, step 8), width 5 gives 8 / 8 = 1 and width 3 gives 6 / 8 = 0. The pixel limit is
    /// checked first, which keeps these int sums in range.
    /// </summary>
    private (int Width, int Height) PassSize((int X, int Y, int StepX, int StepY) pass) =>
        ((_width - pass.X + pass.StepX - 1) / pass.StepX, (_height - pass.Y + pass.StepY - 1) / pass.StepY);

    /// <summary>
    /// Rows are padded to whole bytes: 10 pixels at 1 bit take 17 / 8 = 2 bytes.
    /// </summary>
    private long StrideOf(int width) => ((long)width * BitsPerPixel + 7) / 8;

    private void ReadPass(Stream zlib, (int X, int Y, int StepX, int StepY) pass, Texture texture, byte[] current, byte[] previous, byte[]? scattered)
    {
        var (width, height) = PassSize(pass);
        if (width <= 0 || height <= 0) return;
        int stride = (int)StrideOf(width);
        // The filters look back by whole bytes, so pixels smaller than a byte use a distance of 1.
        int bpp = Math.Max(1, BitsPerPixel / 8);
        for (int y = 0; y < height; y++)
        {
            var line = current.AsSpan(0, stride + 1);
            // An inflating stream may return fewer bytes than asked for, so a single Read could
            // leave the line half filled.
            if (zlib.ReadAtLeast(line, line.Length, throwOnEndOfStream: false) < line.Length)
                throw new InvalidDataException("The PNG image data is shorter than the image.");
            var row = line[1..];
            // Each pass is filtered as an image of its own: its first row must not see the last
            // row of the pass before, which is still in the buffer.
            PngFilters.Reverse(line[0], row, y == 0 ? ReadOnlySpan<byte>.Empty : previous.AsSpan(1, stride), bpp);
            int targetY = pass.Y + y * pass.StepY;
            if (scattered is null)
                ConvertRow(row, width, texture.Pixels.AsSpan(targetY * _width * 4, _width * 4));
            else
                Scatter(row, width, pass, targetY, texture, scattered);
            (current, previous) = (previous, current);
        }
    }

    private void Scatter(ReadOnlySpan<byte> row, int width, (int X, int Y, int StepX, int StepY) pass, int targetY, Texture texture, byte[] scattered)
    {
        ConvertRow(row, width, scattered);
        // Pixel i lands in column pass.X + i * pass.StepX: in the pass (1, 0, 2, 2), pixel 3 goes
        // to column 7. Only the first width pixels of the scratch row are current.
        for (int i = 0; i < width; i++)
            scattered.AsSpan(i * 4, 4).CopyTo(texture.Pixels.AsSpan((targetY * _width + pass.X + i * pass.StepX) * 4));
    }

    private void ConvertRow(ReadOnlySpan<byte> row, int width, Span<byte> rgba)
    {
        for (int x = 0; x < width; x++)
        {
            var o = rgba.Slice(x * 4, 4);
            switch (_colorType)
            {
                case 0:
                {
                    int g = Sample(row, x, 0);
                    byte v = ToByte(g);
                    o[0] = o[1] = o[2] = v;
                    // Compares the raw sample, not the scaled byte: at 16 bits, 0x1234 and 0x12FF
                    // both become 0x12, but only an exact match is transparent.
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
                    // All three colour bytes must exist: a 12-byte palette accepts index 3 (last
                    // byte 11) and refuses index 4 (14).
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
                // ReadHeader lets only colour type 6 reach this: four channels already in RGBA
                // order.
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
                // Small samples are packed from the high bits down. At depth 2, index 5 starts at
                // bit 10: byte 1, shift 8 - 2 - 2 = 4, mask 3.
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
