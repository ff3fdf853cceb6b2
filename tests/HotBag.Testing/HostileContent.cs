using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using HotBag.Engine;

namespace HotBag.Testing;

/// <summary>
/// Small files that ask a decoder for far more memory than they hold: ZIP headers that declare
/// a gibibyte, a zip bomb, a PNG header of huge dimensions.
/// </summary>
public static class HostileContent
{
    public const uint AboutOneGiB = (1u << 30) - 1;

    /// <summary>A bundle "probe" whose one text entry declares about 1 GiB unpacked (about 300 bytes).</summary>
    public static byte[] EntryDeclaringOneGiB()
    {
        var writer = new BundleWriter("probe");
        writer.Add(AssetKind.Text, "who", "text/who.txt", Encoding.UTF8.GetBytes("probe"));
        return DeclareUnpackedSize(writer.ToBytes(), "text/who.txt", AboutOneGiB);
    }

    /// <summary>An archive whose table of contents declares about 1 GiB unpacked (about 200 bytes).</summary>
    public static byte[] ContentsDeclaringOneGiB()
    {
        var toc = new BundleToc("probe", []).ToJson();
        return DeclareUnpackedSize(Zip((BundleToc.EntryName, toc)), BundleToc.EntryName, AboutOneGiB);
    }

    private static readonly Lazy<byte[]> Bomb = new(() => ZipBomb(1023L << 20));

    /// <summary>A bundle "probe" of about 1 MB whose text entry truly unpacks to 1023 MiB of zeros.</summary>
    public static byte[] OneMegabyteZipBomb() => Bomb.Value;

    /// <summary>
    /// A bundle "probe" whose table of contents lists as many tiny texts as fit in
    /// <paramref name="contentsBytes"/>, all naming one entry, packed with
    /// <paramref name="paddingBytes"/> of random bytes that do not pack.
    /// </summary>
    public static byte[] ManyObjects(int contentsBytes, int paddingBytes)
    {
        var contents = new StringBuilder("""{"format":1,"name":"probe","assets":[""");
        for (int n = 0; contents.Length < contentsBytes - 64; n++)
            contents.Append(n == 0 ? "" : ",").Append($$"""{"kind":"text","name":"t{{n}}","entry":"e"}""");
        contents.Append("]}");
        var padding = new byte[paddingBytes];
        new Random(1).NextBytes(padding);
        return Zip((BundleToc.EntryName, Encoding.UTF8.GetBytes(contents.ToString())), ("e", "x"u8.ToArray()), ("padding", padding));
    }

    /// <summary>A PNG of about 400 bytes whose header declares 11000x11000 RGBA pixels.</summary>
    public static byte[] PngDeclaringHugeSize()
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, 11000);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 11000);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        using var data = new MemoryStream();
        using (var zlib = new ZLibStream(data, CompressionLevel.NoCompression, leaveOpen: true)) zlib.Write(new byte[300]);
        return [137, 80, 78, 71, 13, 10, 26, 10, .. PngChunk("IHDR", header), .. PngChunk("IDAT", data.ToArray()), .. PngChunk("IEND", [])];
    }

    /// <summary>
    /// A wholly transparent RGBA PNG of that size: many pixels from a few kilobytes, as a sparse
    /// atlas is, made in a fraction of the time the engine's encoder takes to weigh its filters.
    /// </summary>
    public static byte[] TransparentPng(int width, int height)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        using var data = new MemoryStream();
        using (var zlib = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + 4 * width];   // filter byte 0, then the pixels
            for (int y = 0; y < height; y++) zlib.Write(row);
        }
        return [137, 80, 78, 71, 13, 10, 26, 10, .. PngChunk("IHDR", header), .. PngChunk("IDAT", data.ToArray()), .. PngChunk("IEND", [])];
    }

    /// <summary>Rewrites the unpacked size an entry declares, in its local header and in the central directory.</summary>
    public static byte[] DeclareUnpackedSize(byte[] zip, string entry, uint size) => DeclareSizes(zip, entry, unpacked: size);

    // Where a ZIP header keeps its sizes (packed, then unpacked), its name's length and its name.
    private readonly record struct ZipHeader(uint Signature, int Sizes, int NameLength, int Name);
    private static readonly ZipHeader[] Headers = { new(0x04034b50, 18, 26, 30), new(0x02014b50, 20, 28, 46) };

    /// <summary>Rewrites the sizes an entry declares (packed, unpacked or both), in its local header and in the central directory.</summary>
    public static byte[] DeclareSizes(byte[] zip, string entry, uint? unpacked = null, uint? packed = null)
    {
        var patched = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        var patchedHeaders = new HashSet<uint>();
        for (int at = 0; at + 46 <= patched.Length; at++)
            foreach (var header in Headers)
            {
                if (BinaryPrimitives.ReadUInt32LittleEndian(patched.AsSpan(at)) != header.Signature
                    || !NameAt(patched, at + header.NameLength, at + header.Name, name)) continue;
                if (packed is { } p) BinaryPrimitives.WriteUInt32LittleEndian(patched.AsSpan(at + header.Sizes), p);
                if (unpacked is { } u) BinaryPrimitives.WriteUInt32LittleEndian(patched.AsSpan(at + header.Sizes + 4), u);
                patchedHeaders.Add(header.Signature);
            }
        if (patchedHeaders.Count != Headers.Length) throw new ArgumentException($"the archive has no entry {entry}", nameof(entry));
        return patched;
    }

    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
                using (var stream = zip.CreateEntry(name).Open()) stream.Write(data);
        return output.ToArray();
    }

    private static byte[] ZipBomb(long unpacked)
    {
        var toc = new BundleToc("probe", [new BundleTocEntry(AssetKind.Text, "bomb", "text/bomb.txt")]).ToJson();
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var stream = zip.CreateEntry(BundleToc.EntryName).Open()) stream.Write(toc);
            using var bomb = zip.CreateEntry("text/bomb.txt", CompressionLevel.Optimal).Open();
            var zeros = new byte[1 << 20];
            for (long written = 0; written < unpacked; written += zeros.Length) bomb.Write(zeros, 0, (int)Math.Min(zeros.Length, unpacked - written));
        }
        return output.ToArray();
    }

    private static bool NameAt(byte[] zip, int lengthAt, int nameAt, byte[] name) =>
        BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(lengthAt)) == name.Length
        && nameAt + name.Length <= zip.Length && zip.AsSpan(nameAt, name.Length).SequenceEqual(name);

    private static byte[] PngChunk(string type, byte[] data)
    {
        var typeBytes = Encoding.ASCII.GetBytes(type);
        var chunk = new byte[data.Length + 12];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        typeBytes.CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
