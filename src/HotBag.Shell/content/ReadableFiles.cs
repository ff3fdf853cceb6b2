using System.Collections.Concurrent;

namespace HotBag.Shell;

/// <summary>
/// The files this process last wrote or read whole as saves, each with its length and time of
/// change at that moment. A save over such a file, unchanged since, need not read it again to
/// know that it reads; any change (a hand edit, a cut copy) sends the next save to read it first.
/// </summary>
internal static class ReadableFiles
{
    private static readonly ConcurrentDictionary<string, (long Length, DateTime Changed)> s_stamps = new();

    public static void Remember(string path)
    {
        var file = new FileInfo(path);
        if (file.Exists)
        {
            s_stamps[file.FullName] = (file.Length, file.LastWriteTimeUtc);
        }
    }

    public static void Forget(string path) => s_stamps.TryRemove(Path.GetFullPath(path), out _);

    public static bool Unchanged(string path)
    {
        var file = new FileInfo(path);
        return file.Exists
            && s_stamps.TryGetValue(file.FullName, out var stamp)
            && stamp == (file.Length, file.LastWriteTimeUtc);
    }
}
