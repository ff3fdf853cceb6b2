namespace HotBag;

/// <summary>
/// A server manifest as the update pass takes it: the entries it skips by their path alone,
/// those it checks, and whether the local manifest lists another version of any of them.
/// </summary>
internal sealed record ServerManifestEntries(List<ManifestEntry> Outside, List<ManifestEntry> Update, bool ChangedHere)
{
    /// <summary>Reads the manifest's bytes in place, a piece at a time, so its text is never held whole beside its entries.</summary>
    public static ServerManifestEntries Of(byte[] bytes, string localManifest)
    {
        var read = new ServerManifestEntries([], new List<ManifestEntry>(bytes.AsSpan().Count((byte)'\n') + 1), false);
        ResourceManifest.Read(bytes, Sort, (entry, kind) => (kind switch { Kind.Outside => read.Outside, Kind.Update => read.Update, _ => null })?.Add(entry));
        return read with { ChangedHere = ListsOtherVersions(localManifest, bytes, read.Update) };
    }

    private enum Kind { Outside, Update, EditorFolder }

    private static Kind Sort(ManifestEntry entry) =>
        ResourceManifest.IsSkipped(entry) ? Kind.Outside : ManifestPaths.IsEditorFolder(entry.Path) ? Kind.EditorFolder : Kind.Update;

    // Only a hint for asking for patches: a local manifest that cannot be read asks for none.
    private static bool ListsOtherVersions(string localManifest, byte[] server, List<ManifestEntry> entries)
    {
        try
        {
            // The manifest the device completed last: nothing changed (a path it lists twice
            // aside), known without a second copy of a big game's manifest in memory.
            if (SameBytes(localManifest, server)) return false;
            return ResourceManifest.ListsOtherVersions(File.ReadAllBytes(localManifest), entries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool SameBytes(string file, byte[] bytes)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        if (stream.Length != bytes.Length) return false;
        var buffer = new byte[64 * 1024];
        for (int at = 0, n; at < bytes.Length; at += n)
        {
            n = stream.Read(buffer);
            if (n == 0 || !buffer.AsSpan(0, n).SequenceEqual(bytes.AsSpan(at, Math.Min(n, bytes.Length - at)))) return false;
        }
        return stream.Read(buffer) == 0;
    }
}
