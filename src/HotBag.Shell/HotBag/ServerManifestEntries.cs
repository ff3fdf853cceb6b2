using System.Text;

namespace HotBag;

/// <summary>
/// A server manifest as the update pass takes it: the entries it skips by their path alone,
/// those it checks, and whether the local manifest lists another version of any of them.
/// </summary>
internal sealed record ServerManifestEntries(List<ManifestEntry> Outside, List<ManifestEntry> Update, bool ChangedHere)
{
    /// <summary>Bytes decoded at a time, so the text of a big game's manifest is never held whole beside its entries.</summary>
    private const int PieceBytes = 256 * 1024;

    /// <summary>Reads the manifest a piece at a time, each piece ending just after a line feed (never inside a UTF-8 character).</summary>
    public static ServerManifestEntries Of(byte[] bytes, string localManifest)
    {
        var read = new ServerManifestEntries([], [], false);
        for (int start = 0, end; start < bytes.Length; start = end)
        {
            int feed = start + PieceBytes < bytes.Length ? Array.IndexOf(bytes, (byte)'\n', start + PieceBytes) : -1;
            end = feed < 0 ? bytes.Length : feed + 1;
            // After the first piece a line feed leads, as in the whole text: a byte-order mark
            // there belongs to its line's path.
            string text = (start == 0 ? "" : "\n") + Encoding.UTF8.GetString(bytes, start, end - start);
            foreach (var entry in ResourceManifest.Parse(text).Entries)
            {
                if (ResourceManifest.IsSkipped(entry)) read.Outside.Add(entry);
                else if (!ManifestPaths.IsEditorFolder(entry.Path)) read.Update.Add(entry);
            }
        }
        return read with { ChangedHere = ListsOtherVersions(localManifest, read.Update) };
    }

    // Only a hint for asking for patches: a local manifest that cannot be read asks for none.
    private static bool ListsOtherVersions(string localManifest, List<ManifestEntry> entries)
    {
        string text;
        try { text = File.ReadAllText(localManifest, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        var held = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var entry in ResourceManifest.Parse(text).Entries) held[entry.Path] = entry.Digest;
        return entries.Any(e => held.TryGetValue(e.Path, out var digest) && digest is not null && e.Digest is not null
            && !string.Equals(digest, e.Digest, StringComparison.OrdinalIgnoreCase));
    }
}
