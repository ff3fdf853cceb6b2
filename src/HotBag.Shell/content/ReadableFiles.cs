using System.Collections.Concurrent;

namespace HotBag.Shell;

/// <summary>
/// What this process last saw of each save file. A file it last wrote or read whole is stamped
/// with its length and time of change at that moment: a save over it, unchanged since, need not
/// read it again to know that it reads, and any change (a hand edit, a cut copy) sends the next
/// save to read it first. A file whose last read failed is marked with the reason: the next save
/// keeps it beside whatever a fresh read would say, since the failure may have been passing (a
/// heap too full) while the module, told the file was damaged, has started afresh.
/// </summary>
internal static class ReadableFiles
{
    private static readonly ConcurrentDictionary<string, (long Length, DateTime Changed)> s_stamps = new();
    private static readonly ConcurrentDictionary<string, string> s_failedReads = new();

    public static void Remember(string path)
    {
        var file = new FileInfo(path);
        s_failedReads.TryRemove(file.FullName, out _);
        if (file.Exists)
        {
            s_stamps[file.FullName] = (file.Length, file.LastWriteTimeUtc);
        }
    }

    public static void RememberFailedRead(string path, string reason)
    {
        string full = Path.GetFullPath(path);
        s_stamps.TryRemove(full, out _);
        s_failedReads[full] = reason;
    }

    /// <summary>Why the last read of the file failed; null when it did not fail or none was seen.</summary>
    public static string? LastReadFailure(string path) =>
        s_failedReads.TryGetValue(Path.GetFullPath(path), out string? reason) ? reason : null;

    public static bool Unchanged(string path)
    {
        var file = new FileInfo(path);
        return file.Exists
            && s_stamps.TryGetValue(file.FullName, out var stamp)
            && stamp == (file.Length, file.LastWriteTimeUtc);
    }
}
