using System.IO.Compression;

namespace HotBag.Engine;

/// <summary>
/// Writes a bundle archive: the table of contents first, then each entry's data in the
/// order given, with a fixed time stamp so the same content always gives the same bytes.
/// </summary>
public sealed class BundleWriter
{
    // The earliest time a ZIP entry can carry; a fixed value keeps the output reproducible.
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly string _bundleName;
    private readonly List<BundleTocEntry> _entries = new();
    private readonly List<(string Entry, byte[] Data, bool Compressed)> _files = new();

    public BundleWriter(string bundleName) => _bundleName = BundleNames.Strip(bundleName);

    /// <summary>Adds an object with its data under <paramref name="entry"/>; already compressed data (PNG, OGG) is stored as is.</summary>
    public void Add(AssetKind kind, string name, string entry, byte[] data, bool alreadyCompressed = false)
    {
        if (_files.Any(f => f.Entry == entry)) throw new ArgumentException($"The bundle already has an entry \"{entry}\".", nameof(entry));
        _entries.Add(new BundleTocEntry(kind, name, entry));
        _files.Add((entry, data, alreadyCompressed));
    }

    /// <summary>Adds a sprite: a rectangle of a texture already added.</summary>
    public void AddSprite(string name, string texture, RectInt rect, System.Numerics.Vector2 pivot, float pixelsPerUnit) =>
        _entries.Add(new BundleTocEntry(AssetKind.Sprite, name, null)
        {
            Texture = texture, Rect = rect, Pivot = pivot, PixelsPerUnit = pixelsPerUnit,
        });

    public byte[] ToBytes()
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleToc.EntryName, new BundleToc(_bundleName, _entries).ToJson(), CompressionLevel.Optimal);
            foreach (var (entry, data, compressed) in _files)
                Write(zip, entry, data, compressed ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        }
        return output.ToArray();
    }

    private static void Write(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = FixedTime;
        using var stream = entry.Open();
        stream.Write(data);
    }
}
