using System.Text;

namespace HotBag;

/// <summary>
/// A parsed "files.txt": one entry per non-empty line (lines split at line feeds only), fields
/// split at "|": relative path, then the digest with white space trimmed; later fields ignored.
/// </summary>
public sealed class ResourceManifest
{
    private ResourceManifest(IReadOnlyList<ManifestEntry> entries) => Entries = entries;

    /// <summary>Every entry in file order, unsafe paths included (the text is kept as the server wrote it).</summary>
    public IReadOnlyList<ManifestEntry> Entries { get; }

    /// <summary>Entries the first-run copy acts on: those whose path stays inside the data directory.</summary>
    public IEnumerable<ManifestEntry> CopyEntries => Entries.Where(e => ManifestPaths.StaysInside(e.Path));

    /// <summary>Entries both passes skip because their path would leave the directory it is joined to.</summary>
    public IEnumerable<ManifestEntry> OutsideEntries => Entries.Where(e => !ManifestPaths.StaysInside(e.Path));

    /// <summary>Entries the update pass acts on: inside paths, editor folders left out.</summary>
    public IEnumerable<ManifestEntry> UpdateEntries => CopyEntries.Where(e => !ManifestPaths.IsEditorFolder(e.Path));

    /// <summary>Parses manifest text; a UTF-8 byte-order mark at its start is not part of the first path.</summary>
    public static ResourceManifest Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var entries = new List<ManifestEntry>();
        foreach (var line in text.TrimStart('\uFEFF').Split('\n'))
        {
            if (line.Length == 0) continue;
            var fields = line.Split('|');
            entries.Add(new ManifestEntry(fields[0], fields.Length > 1 ? fields[1].Trim() : null));
        }
        return new ResourceManifest(entries);
    }

    /// <summary>Reads and parses a manifest file (UTF-8).</summary>
    public static ResourceManifest Load(string path) => Parse(File.ReadAllText(path, Encoding.UTF8));

    /// <summary>The entry of a relative path that stays inside its directory, or null.</summary>
    public ManifestEntry? Find(string relativePath) =>
        ManifestPaths.StaysInside(relativePath) ? Entries.FirstOrDefault(e => e.Path == relativePath) : null;
}
