using HotBag.Engine;

namespace HotBag;

/// <summary>What a pass says of a manifest entry it skips: a path that leaves the data directory or names the player's own files.</summary>
internal static class SkippedEntries
{
    public static void Warn(IEnumerable<ManifestEntry> entries)
    {
        foreach (var entry in entries) Warn(entry);
    }

    // A line of white space is an entry, but it names no file: not worth a warning.
    public static void Warn(ManifestEntry entry)
    {
        if (string.IsNullOrWhiteSpace(entry.Path)) Log.Info("manifest entry skipped: a line of white space names no file");
        else if (ManifestPaths.IsPlayerFile(entry.Path)) Log.Warning($"manifest entry skipped, it names the player's save or key/value store: {ManifestPaths.Shown(entry.Path)}");
        else Log.Warning($"manifest entry skipped, its path leaves the data directory: {ManifestPaths.Shown(entry.Path)}");
    }
}
