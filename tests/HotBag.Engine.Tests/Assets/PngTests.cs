/*
 * Checks the PNG codec by round trips and by decoding files assembled here byte by byte, so a
 * mistake shared by encoder and decoder cannot cancel itself out. Rows joins scanlines that
 * already carry their filter bytes, Image compresses them and orders the chunks, Chunk adds length
 * and checksum, and Build puts the signature in front. The theories draw their cases from the
 * TheoryData methods, and bad or oversized input must end in InvalidDataException. Random data
 * comes from fixed seeds, so a failure repeats on the next run.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using HotBag.Engine;

namespace HotBag.Engine.Tests.Assets;

public class PngTests
{
    [Fact]
    public void Encoded_textures_decode_to_the_same_pixels_and_encode_to_the_same_bytes()
    {
        var random = new Random(7);
        foreach (var (w, h) in new[] { (1, 1), (3, 5), (64, 17) })
        {
            // Four bytes a pixel in R, G, B, A order, so 3x5 takes 60 bytes.
            var pixels = new byte[w * h * 4];
            random.NextBytes(pixels);
            var texture = new Texture(w, h, pixels);

            var png = Png.Encode(texture);
            var back = Png.Decode(png);

            Assert.Equal((w, h), (back.Width, back.Height));
            Assert.Equal(pixels, back.Pixels);
            // Encoding a new texture over a copied array must give identical bytes, so the output
            // may depend on size and pixels alone.
            Assert.Equal(png, Png.Encode(new Texture(w, h, (byte[])pixels.Clone())));
        }
    }

    [Fact]
    public void Smooth_images_compress_well_and_files_are_written()
    {
        var texture = new Texture(128, 128);
        // Each channel changes by at most one between neighbours, which leaves tiny differences
        // after filtering. The blue sum peaks at 127 + 127 = 254, so it never wraps and breaks the
        // gradient.
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
                texture.SetPixel(x, y, Color.FromBytes((byte)x, (byte)y, (byte)(x + y)));
        // The random name keeps parallel runs from writing to one another's file.
        var path = Path.Combine(Path.GetTempPath(), $"png-{Guid.NewGuid():N}.png");
        try
        {
            Png.EncodeToFile(texture, path);
            var bytes = File.ReadAllBytes(path);
            // The raw pixels take 128 * 128 * 4 = 65,536 bytes, so this bound of 16,384 asks for
            // better than a quarter of that.
            Assert.True(bytes.Length < 128 * 128, $"a gradient should filter down well, got {bytes.Length} bytes");
            Assert.Equal(texture.Pixels, Png.Decode(bytes).Pixels);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Each case holds a label, a PNG and the expected RGBA bytes. The first byte of every scanline
    /// is its filter: 0 None, 1 Sub, 2 Up, 3 Average, 4 Paeth. In the first case Sub turns 10, 5, 5
    /// into 10, 15, 20 by adding the left neighbour, and Up then adds 1 to each, giving 11, 16, 21.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> HandBuiltImages() => new()
    {
        // Grey 8-bit, 3x2: row 0 with Sub, row 1 with Up.
        { "grey8 sub/up", Image(3, 2, 8, 0, Rows(new byte[] { 1, 10, 5, 5 }, new byte[] { 2, 1, 1, 1 })),
          Rgba((10, 10, 10, 255), (15, 15, 15, 255), (20, 20, 20, 255), (11, 11, 11, 255), (16, 16, 16, 255), (21, 21, 21, 255)) },
        // Grey 8-bit, 2x2: row 0 with None, row 1 with Average then Paeth.
        { "grey8 average", Image(2, 2, 8, 0, Rows(new byte[] { 0, 100, 50 }, new byte[] { 3, 10, 10 })),
          // x0: 10 + (0 + 100) / 2 = 60; x1: 10 + (60 + 50) / 2 = 65
          Rgba((100, 100, 100, 255), (50, 50, 50, 255), (60, 60, 60, 255), (65, 65, 65, 255)) },
        { "grey8 paeth", Image(2, 2, 8, 0, Rows(new byte[] { 0, 100, 50 }, new byte[] { 4, 1, 2 })),
          // x0: a=0,b=100,c=0 -> b: 101; x1: a=101,b=50,c=100, p=51 -> b: 52
          Rgba((100, 100, 100, 255), (50, 50, 50, 255), (101, 101, 101, 255), (52, 52, 52, 255)) },
        // RGB 16-bit: the high byte is kept.
        { "rgb16", Image(1, 1, 16, 2, Rows(new byte[] { 0, 0x12, 0xFF, 0x34, 0x00, 0xAB, 0x01 })),
          Rgba((0x12, 0x34, 0xAB, 255)) },
        // Palette 8-bit with transparency for the first entry only.
        { "palette8 trns", Image(2, 1, 8, 3, Rows(new byte[] { 0, 0, 1 }), palette: new byte[] { 255, 0, 0, 0, 0, 255 }, trns: new byte[] { 128 }),
          Rgba((255, 0, 0, 128), (0, 0, 255, 255)) },
        // Palette 2-bit: four pixels packed in one byte (indices 0,1,2,1).
        { "palette2", Image(4, 1, 2, 3, Rows(new byte[] { 0, 0b00_01_10_01 }), palette: new byte[] { 0, 0, 0, 10, 20, 30, 40, 50, 60 }),
          Rgba((0, 0, 0, 255), (10, 20, 30, 255), (40, 50, 60, 255), (10, 20, 30, 255)) },
        // Grey 1-bit scales 1 to 255.
        { "grey1", Image(3, 1, 1, 0, Rows(new byte[] { 0, 0b101_00000 })),
          Rgba((255, 255, 255, 255), (0, 0, 0, 255), (255, 255, 255, 255)) },
        // Grey-alpha 8-bit and RGBA 16-bit.
        { "greyalpha8", Image(1, 1, 8, 4, Rows(new byte[] { 0, 77, 33 })), Rgba((77, 77, 77, 33)) },
        { "rgba16", Image(1, 1, 16, 6, Rows(new byte[] { 0, 1, 0, 2, 0, 3, 0, 4, 0 })), Rgba((1, 2, 3, 4)) },
        // Grey 8-bit 3x3 interlaced: the seven passes hold (0,0); none; none; (2,0); (0,2) (2,2);
        // (1,0) (1,2); then the middle row whole. Pixel (x,y) has the value 10y + x.
        { "grey8 interlaced", Image(3, 3, 8, 0, Rows(new byte[] { 0, 0 }, new byte[] { 0, 2 }, new byte[] { 0, 20, 22 },
                new byte[] { 0, 1 }, new byte[] { 0, 21 }, new byte[] { 0, 10, 11, 12 }), interlace: 1),
          Rgba((0, 0, 0, 255), (1, 1, 1, 255), (2, 2, 2, 255), (10, 10, 10, 255), (11, 11, 11, 255), (12, 12, 12, 255),
               (20, 20, 20, 255), (21, 21, 21, 255), (22, 22, 22, 255)) },
        // RGB 8-bit with a transparent colour.
        { "rgb8 trns", Image(2, 1, 8, 2, Rows(new byte[] { 0, 9, 8, 7, 1, 2, 3 }), trns: new byte[] { 0, 9, 0, 8, 0, 7 }),
          Rgba((9, 8, 7, 0), (1, 2, 3, 255)) },
    };

    [Theory]
    [MemberData(nameof(HandBuiltImages))]
    public void Hand_built_images_decode_to_the_expected_pixels(string label, byte[] png, byte[] expected)
    {
        var texture = Png.Decode(png);
        // Comparing through Assert.True lets the failure message name the case.
        Assert.True(expected.SequenceEqual(texture.Pixels), label);
    }

    public static TheoryData<string, byte[]> MalformedImages()
    {
        // An intact 2x2 grey image, from which the truncated and bad-checksum cases are made.
        var good = Image(2, 2, 8, 0, Rows(new byte[] { 0, 1, 2 }, new byte[] { 0, 3, 4 }));
        var badCrc = (byte[])good.Clone();
        // The signature takes 8 bytes, the length 4, the type 4 and the header data 13, so the
        // checksum lies at 29 to 32.
        badCrc[30] ^= 0xFF; // inside the header's checksum
        // PNG defines filters 0 to 4 only.
        var badFilter = Image(1, 1, 8, 0, Rows(new byte[] { 7, 1 }));
        // Two rows of one filter byte and two pixels need 6 bytes, but only 3 are supplied.
        var shortData = Image(2, 2, 8, 0, Rows(new byte[] { 0, 1, 2 }));
        var unknownInterlace = Image(1, 1, 8, 0, Rows(new byte[] { 0, 1 }), interlace: 2);
        // Colour type 3 stores palette indices, which mean nothing without a PLTE chunk.
        var paletteMissing = Image(1, 1, 8, 3, Rows(new byte[] { 0, 0 }));
        // Three palette bytes make one entry, so index 0 is the only valid one.
        var indexOutOfPalette = Image(1, 1, 8, 3, Rows(new byte[] { 0, 5 }), palette: new byte[] { 1, 2, 3 });
        // Colour type 2 is RGB, which PNG allows at 8 or 16 bits a sample, not at 4.
        var badDepth = Image(1, 1, 4, 2, Rows(new byte[] { 0, 1 }));
        var noData = Build(Chunk("IHDR", Header(1, 1, 8, 0, 0)), Chunk("IEND"));
        // The low four bits of the first zlib byte name the method and must be 8 for deflate; here
        // they are 1.
        var notZlib = Build(Chunk("IHDR", Header(1, 1, 8, 0, 0)), Chunk("IDAT", new byte[] { 1, 2, 3, 4, 5 }), Chunk("IEND"));
        // The header asks for 2^20 * 2^20 * 4 = 2^42 bytes of pixels, and no image data follows.
        var huge = Build(Chunk("IHDR", Header(1 << 20, 1 << 20, 8, 6, 0)), Chunk("IEND"));
        // A zlib header that asks for a preset dictionary (found by fuzzing: the inflater's own error escaped).
        var presetDictionary = Build(Chunk("IHDR", Header(2, 2, 8, 6, 0)), Chunk("IDAT", new byte[] { 0x78, 0x20, 0, 0, 0, 1, 0x63, 0, 0 }), Chunk("IEND"));
        // Cutting 20 bytes for the truncated case removes the 12-byte IEND chunk and the last 8
        // bytes of IDAT, its checksum included.
        return new()
        {
            { "empty", Array.Empty<byte>() },
            { "not a png", Encoding.ASCII.GetBytes("hello, this is text") },
            { "truncated", good[..(good.Length - 20)] },
            { "bad checksum", badCrc },
            { "unknown filter", badFilter },
            { "short image data", shortData },
            { "unknown interlace method", unknownInterlace },
            { "palette missing", paletteMissing },
            { "index outside palette", indexOutOfPalette },
            { "bad bit depth", badDepth },
            { "no image data", noData },
            { "not zlib", notZlib },
            { "huge header", huge },
            { "preset dictionary", presetDictionary },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedImages))]
    public void Malformed_images_give_a_clear_error(string label, byte[] png)
    {
        // Any other exception type fails the test, including one that leaks out of the inflater or
        // from an array index.
        var error = Assert.Throws<InvalidDataException>(() => Png.Decode(png));
        Assert.False(string.IsNullOrWhiteSpace(error.Message), label);
    }

    [Fact]
    public void An_interlaced_image_decodes_to_the_same_pixels_as_the_plain_one()
    {
        // Odd sizes leave some passes empty and others one pixel short.
        const int w = 13, h = 11;
        var pixels = new byte[w * h * 4];
        new Random(5).NextBytes(pixels);
        var rows = new List<byte[]>();
        // The seven interlace passes in file order, each as first column, first row, column step
        // and row step. The order matters because the decoder reads the passes one after another
        // from a single stream.
        foreach (var (x0, y0, dx, dy) in new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) })
            for (int y = y0; y < h; y += dy)
            {
                var row = new List<byte> { 1 };   // Sub, so each pass's rows are unfiltered from their own left neighbour
                // Sub takes the pixel left of a row's first one as zero, so this starts afresh for
                // each row.
                byte[] left = { 0, 0, 0, 0 };
                for (int x = x0; x < w; x += dx)
                    for (int c = 0; c < 4; c++)
                    {
                        // The left neighbour is the previous pixel of the same pass, dx columns
                        // back in the full picture, compared channel by channel.
                        byte v = pixels[(y * w + x) * 4 + c];
                        // The difference wraps modulo 256: 5 after 10 is stored as 251, and the
                        // decoder's 251 + 10 wraps back to 5.
                        row.Add((byte)(v - left[c]));
                        left[c] = v;
                    }
                // A row with nothing but its filter byte holds no pixels, and PNG stores no bytes
                // at all for such a row.
                if (row.Count > 1) rows.Add(row.ToArray());
            }

        var texture = Png.Decode(Image(w, h, 8, 6, Rows(rows.ToArray()), interlace: 1));

        Assert.Equal(pixels, texture.Pixels);
    }

    /// <summary>
    /// Each case gives a label, a PNG, the byte limit passed to the decoder and a word its message
    /// must contain. In the first, a row is 1 filter byte and 200 * 4 pixel bytes, hence 801. The
    /// 11000x11000 pictures would need 484,000,000 bytes, which an array can hold, so they must be
    /// refused for having too little data.
    /// </summary>
    public static TheoryData<string, byte[], long, string> ImagesLargerThanAllowed() => new()
    {
        // A whole 200x200 picture: 160 000 bytes of pixels, more than the caller allows.
        { "over the caller's limit", Image(200, 200, 8, 6, new byte[200 * 801]), 100_000, "allowed" },
        // A header of 11000x11000 with a few bytes of image data: not a picture those bytes can hold.
        { "huge header, little data", Image(11000, 11000, 8, 6, new byte[64]), long.MaxValue, "can hold" },
        { "interlaced huge header, little data", Image(11000, 11000, 8, 6, new byte[64], interlace: 1), long.MaxValue, "can hold" },
        { "more pixels than an array holds", Image(1 << 16, 1 << 16, 8, 6, new byte[64]), long.MaxValue, "allowed" },
        // Found by fuzzing: four bytes a pixel of this size pass the 64-bit range, and the count wrapped to a small one.
        { "a byte count past 64 bits", Image(1229209940, 2023489538, 8, 6, new byte[64]), long.MaxValue, "allowed" },
    };

    [Theory]
    [MemberData(nameof(ImagesLargerThanAllowed))]
    public void Sizes_beyond_the_limit_or_the_data_are_refused_before_decoding(string label, byte[] png, long limit, string reason)
    {
        // This counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => Png.Decode(png, limit));
        // One MiB leaves room for the exception and its message, while a pixel buffer for
        // 11000x11000 would go far beyond it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, $"{label}: refused only after allocating");
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_flat_picture_within_the_fixed_budget_decodes_whatever_its_compression()
    {
        // 1024x1024 of one colour: a few kilobytes of PNG for 4 MiB of pixels.
        var png = Png.Encode(Texture.Solid(1024, 1024, Color.Green));
        // The file must stay under 16,384 bytes, so the decode below expands it more than 256
        // times.
        Assert.True(png.Length < 16 << 10);

        Assert.Equal(Color.Green, Png.Decode(png).GetPixel(1023, 1023));
        // The pixels need exactly 4,194,304 bytes, so a limit one byte lower must refuse the same
        // file.
        Assert.Throws<InvalidDataException>(() => Png.Decode(png, 4L * 1024 * 1024 - 1));
    }

    [Fact]
    public void Random_damage_never_escapes_as_anything_but_a_format_error()
    {
        var texture = new Texture(8, 8);
        new Random(3).NextBytes(texture.Pixels);
        var png = Png.Encode(texture);
        var chunks = ChunkSpans(png);
        var random = new Random(11);
        var refusals = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            // Damage a chunk's type or data and give the chunk a matching checksum, so the
            // damage reaches the header, palette and pixel decoding instead of the checksum test.
            var (start, end) = chunks[random.Next(chunks.Count)];
            // Each round starts from the intact file, so damage does not pile up.
            var damaged = (byte[])png.Clone();
            // The upper bound is exclusive, so the checksum is not hit. Even the empty IEND chunk
            // offers its four type bytes.
            int at = random.Next(start, end);
            // XOR with 1 to 255 always changes the byte; zero would leave it as it was.
            damaged[at] ^= (byte)random.Next(1, 256);
            // The checksum covers type and data but not the length, which is the same range that
            // ChunkSpans returns.
            BinaryPrimitives.WriteUInt32BigEndian(damaged.AsSpan(end), BitwiseCrc(damaged[start..end]));
            // A decode that succeeds is fine, since some damage only changes pixels. Anything but
            // InvalidDataException escapes and fails the test.
            try { Png.Decode(damaged); }
            catch (InvalidDataException e) { refusals.Add(e.Message); }
        }
        // A checksum complaint would mean the repair above did not work and the damage never got
        // past that test.
        Assert.DoesNotContain(refusals, m => m.Contains("checksum"));
        Assert.Contains(refusals, m => m.Contains("image data")); // damage reached the pixel decoding
    }

    /// <summary>Where each chunk's type and data lie (its checksum follows at the end).</summary>
    private static List<(int Start, int End)> ChunkSpans(byte[] png)
    {
        // Expects a well-formed file, as lengths are followed unchecked. With the 13-byte header
        // chunk at 8, the span is 12 to 29 and the next chunk starts at 33.
        var spans = new List<(int, int)>();
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            spans.Add((at + 4, at + 8 + length));
            // Length, type and checksum take 4 bytes each on top of the data.
            at += 12 + length;
        }
        return spans;
    }

    // --- a small independent PNG writer for the hand-built cases ---

    private static byte[] Rows(params byte[][] rows) => rows.SelectMany(r => r).ToArray();

    private static byte[] Rgba(params (int R, int G, int B, int A)[] pixels) =>
        pixels.SelectMany(p => new[] { (byte)p.R, (byte)p.G, (byte)p.B, (byte)p.A }).ToArray();

    /// <summary>
    /// Nothing here checks the scanlines against the size, depth or colour type, and the malformed
    /// and oversized cases depend on that. Interlaced rows must come in pass order.
    /// </summary>
    private static byte[] Image(int w, int h, int depth, int colorType, byte[] scanlines,
        byte[]? palette = null, byte[]? trns = null, int interlace = 0)
    {
        using var compressed = new MemoryStream();
        // The compressor has to be disposed before the bytes are taken, because that is when it
        // writes its last block and trailer.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(scanlines);
        var chunks = new List<byte[]> { Chunk("IHDR", Header(w, h, depth, colorType, interlace)) };
        // PNG wants the palette before the transparency, and both before the image data.
        if (palette is not null) chunks.Add(Chunk("PLTE", palette));
        if (trns is not null) chunks.Add(Chunk("tRNS", trns));
        // An optional text chunk goes into every image, so the decoder must also step over chunks
        // it has no use for.
        chunks.Add(Chunk("tEXt", Encoding.ASCII.GetBytes("Comment\0ignored")));
        chunks.Add(Chunk("IDAT", compressed.ToArray()));
        chunks.Add(Chunk("IEND"));
        return Build(chunks.ToArray());
    }

    /// <summary>
    /// Bytes 10 and 11, the compression and filter methods, stay zero, the only value PNG defines
    /// for them. PNG integers are big-endian.
    /// </summary>
    private static byte[] Header(int w, int h, int depth, int colorType, int interlace)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = (byte)depth;
        header[9] = (byte)colorType;
        header[12] = (byte)interlace;
        return header;
    }

    private static byte[] Build(params byte[][] chunks) =>
        new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }.Concat(chunks.SelectMany(c => c)).ToArray();

    private static byte[] Chunk(string type, byte[]? data = null)
    {
        data ??= Array.Empty<byte>();
        // Type and data are joined first because the checksum runs over both.
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        // The extra 8 bytes are the length in front and the checksum behind, so an empty IEND
        // takes 12.
        var chunk = new byte[body.Length + 8];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        body.CopyTo(chunk, 4);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(4 + body.Length), BitwiseCrc(body));
        return chunk;
    }

    /// <summary>
    /// Computes the CRC-32 that PNG uses one bit at a time, without calling the codec under test.
    /// </summary>
    private static uint BitwiseCrc(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            // Negating the low bit gives a mask of all ones or all zeros, so the polynomial is
            // applied only when the bit shifted out is 1.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
