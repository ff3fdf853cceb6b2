using System.Text;

namespace HotBag;

/// <summary>
/// A parsed "files.txt": one entry per non-empty line (lines split at line feeds only), fields
/// split at "|": relative path, then the digest (MD5) with white space trimmed, then the size in
/// bytes, then the SHA-256; later fields ignored.
/// </summary>
public sealed class ResourceManifest
{
    private ResourceManifest(IReadOnlyList<ManifestEntry> entries) => Entries = entries;

    /// <summary>Every entry in file order, unsafe paths included (the text is kept as the server wrote it).</summary>
    public IReadOnlyList<ManifestEntry> Entries { get; }

    /// <summary>Entries the first-run copy acts on: those whose path stays inside the data directory and names none of the player's files.</summary>
    public IEnumerable<ManifestEntry> CopyEntries => Entries.Where(e => !IsSkipped(e));

    /// <summary>Entries both passes skip by their path alone: it would leave the directory it is joined to, or it names the player's save or store.</summary>
    public IEnumerable<ManifestEntry> SkippedEntries => Entries.Where(IsSkipped);

    /// <summary>True for an entry both passes skip by its path alone (see <see cref="SkippedEntries"/>).</summary>
    public static bool IsSkipped(ManifestEntry entry) => !ManifestPaths.StaysInside(entry.Path) || ManifestPaths.IsPlayerFile(entry.Path);

    /// <summary>Entries the update pass acts on: inside paths, editor folders left out.</summary>
    public IEnumerable<ManifestEntry> UpdateEntries => CopyEntries.Where(e => !ManifestPaths.IsEditorFolder(e.Path));

    /// <summary>
    /// Parses manifest text; a UTF-8 byte-order mark at its start is not part of the first path.
    /// Besides the text itself it holds only the entries: per entry a record
    /// and the strings of its path, digest and SHA-256 fields, at most about 36 bytes per character of text (a
    /// manifest of one-character lines) and much less for real paths and digests. Lines and fields
    /// are sliced in place, so a line of a million "|" costs no array of a million fields.
    /// </summary>
    public static ResourceManifest Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var entries = new List<ManifestEntry>();
        var rest = text.AsSpan(text.StartsWith('\uFEFF') ? 1 : 0);
        // Sliced by hand: the span splitter and the generic number parser cost a fresh process
        // tens of milliseconds of compilation, more than parsing a manifest of 10,000 lines.
        while (!rest.IsEmpty)
        {
            int lineEnd = rest.IndexOf('\n');
            var line = lineEnd < 0 ? rest : rest[..lineEnd];
            rest = lineEnd < 0 ? default : rest[(lineEnd + 1)..];
            if (line.IsEmpty) continue;
            int bar = line.IndexOf('|');
            if (bar < 0) { entries.Add(new ManifestEntry(line.ToString(), null)); continue; }
            var fields = line[(bar + 1)..];
            int next = fields.IndexOf('|');
            var digest = (next < 0 ? fields : fields[..next]).Trim();
            long? size = null;
            string? sha256 = null;
            if (next >= 0)
            {
                var sizeField = fields[(next + 1)..];
                int end = sizeField.IndexOf('|');
                size = SizeOf(end < 0 ? sizeField : sizeField[..end]);
                if (end >= 0) sha256 = Sha256Of(sizeField[(end + 1)..]);
            }
            entries.Add(new ManifestEntry(line[..bar].ToString(), digest.ToString(), size, sha256));
        }
        return new ResourceManifest(entries);
    }

    /// <summary>A whole number of ASCII digits (white space around it allowed); null for anything else or past the range of a long.</summary>
    private static long? SizeOf(ReadOnlySpan<char> field)
    {
        field = field.Trim();
        if (field.IsEmpty) return null;
        long size = 0;
        foreach (char c in field)
        {
            int digit = c - '0';
            if (!char.IsAsciiDigit(c) || size > (long.MaxValue - digit) / 10) return null;
            size = size * 10 + digit;
        }
        return size;
    }

    /// <summary>
    /// The SHA-256 field (up to a further "|"): 64 hexadecimal digits, white space around them
    /// allowed, in lower case as every check compares them; null for anything else.
    /// </summary>
    private static string? Sha256Of(ReadOnlySpan<char> field)
    {
        int end = field.IndexOf('|');
        field = (end < 0 ? field : field[..end]).Trim();
        if (field.Length != 64) return null;
        foreach (char c in field)
            if (!char.IsAsciiHexDigit(c)) return null;
        return field.ToString().ToLowerInvariant();
    }

    /// <summary>Reads and parses a manifest file (UTF-8).</summary>
    public static ResourceManifest Load(string path) => Parse(File.ReadAllText(path, Encoding.UTF8));

    /// <summary>The entry of a relative path that stays inside its directory, or null.</summary>
    public ManifestEntry? Find(string relativePath) =>
        ManifestPaths.StaysInside(relativePath) ? Entries.FirstOrDefault(e => e.Path == relativePath) : null;
}
