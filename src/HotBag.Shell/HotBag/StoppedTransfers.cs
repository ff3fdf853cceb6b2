using HotBag.Engine;

namespace HotBag;

/// <summary>
/// Requests of stopped syncs that have not come back yet, by data directory. Aborting a request
/// does not end its worker at once: until its completion arrives, the worker may still hold a
/// partial file open or write a file or a tag. A new pass in the same data directory waits for
/// these before it looks at or writes any file there. Completions land on the main thread of
/// their loop; the lock only keeps apart loops of one process.
/// </summary>
internal static class StoppedTransfers
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, List<IMainThreadWait>> Out = new(StringComparer.Ordinal);

    /// <summary>Keeps the work of a stopped sync still out: its requests, and a pass's file work on a worker.</summary>
    public static void Add(string dataPath, IEnumerable<IMainThreadWait> requests)
    {
        lock (Gate)
        {
            string key = Key(dataPath);
            var list = Out.TryGetValue(key, out var held) ? held : Out[key] = new();
            list.AddRange(requests.Where(r => r.KeepWaiting));
            if (list.Count == 0) Out.Remove(key);
        }
    }

    /// <summary>The stopped work of <paramref name="dataPath"/> still out; what came back is forgotten.</summary>
    public static IReadOnlyList<IMainThreadWait> Unfinished(string dataPath)
    {
        lock (Gate)
        {
            string key = Key(dataPath);
            if (!Out.TryGetValue(key, out var held)) return [];
            held.RemoveAll(r => !r.KeepWaiting);
            if (held.Count == 0) Out.Remove(key);
            return held.ToList();
        }
    }

    private static string Key(string dataPath) => Path.GetFullPath(dataPath).TrimEnd('/', '\\');
}
