using System.Globalization;
using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// Keeps a save file that does not read beside it, as "NAME.unreadable-UTC time", before a save
/// replaces it: the player's progress may still be mended from it, so it is never overwritten.
/// The last <see cref="KeptPerFile"/> are kept for each file, older ones are deleted.
/// </summary>
internal static class UnreadableSaves
{
    public const int KeptPerFile = 3;

    private const string Marker = ".unreadable-";

    /// <summary>Sorts as it reads: the ordinal order of the names is the order of keeping.</summary>
    private const string TimeFormat = "yyyyMMdd'T'HHmmss.fff'Z'";

    /// <summary>
    /// Moves the file aside, says where and <paramref name="reason"/> (a clause such as "it does
    /// not read: ...") in the log, and drops the oldest kept beyond the limit.
    /// </summary>
    /// <exception cref="IOException">The file cannot be moved; it stays where it is.</exception>
    public static void Keep(string path, string reason)
    {
        string kept = FreeName(path, DateTime.UtcNow);
        File.Move(path, kept);
        Log.Warning($"save store: kept {path} as {kept} before saving over it, since {reason}");
        DropOldest(path);
    }

    private static string FreeName(string path, DateTime now)
    {
        string name;
        while (File.Exists(name = path + Marker + now.ToString(TimeFormat, CultureInfo.InvariantCulture)))
        {
            now = now.AddMilliseconds(1);
        }
        return name;
    }

    private static void DropOldest(string path)
    {
        string full = Path.GetFullPath(path);
        string prefix = Path.GetFileName(full) + Marker;
        string[] kept = Directory.EnumerateFiles(Path.GetDirectoryName(full)!)
            .Where(file => IsKeptName(Path.GetFileName(file), prefix))
            .Order(StringComparer.Ordinal)
            .ToArray();
        foreach (string old in kept.SkipLast(KeptPerFile))
        {
            // The save goes on: an old copy left behind costs only space.
            try
            {
                File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"save store: {old} not deleted: {e.Message}");
            }
        }
    }

    private static bool IsKeptName(string name, string prefix) =>
        name.StartsWith(prefix, StringComparison.Ordinal)
        && DateTime.TryParseExact(name.AsSpan(prefix.Length), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
}
