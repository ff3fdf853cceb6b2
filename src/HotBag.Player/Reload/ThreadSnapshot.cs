namespace HotBag.Player.Reload;

/// <summary>
/// The process's threads by id, with the names the system knows them by, where the system says
/// (Linux's /proc/self/task; elsewhere nothing). A thread a module starts keeps the module in
/// memory while it runs; those started since a snapshot and still running are its suspects. The
/// runtime's own threads (".NET ...") and the shell's ("HotBag ...") are left out.
/// </summary>
public sealed class ThreadSnapshot
{
    private const string Tasks = "/proc/self/task";
    private readonly Dictionary<int, string> _threads;

    private ThreadSnapshot(Dictionary<int, string> threads) => _threads = threads;

    public static ThreadSnapshot Take()
    {
        var threads = new Dictionary<int, string>();
        try
        {
            if (Directory.Exists(Tasks))
                foreach (var task in Directory.EnumerateDirectories(Tasks))
                    if (int.TryParse(Path.GetFileName(task), out int id)) threads[id] = Name(task);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return new ThreadSnapshot(threads);
    }

    /// <summary>"thread 4711 "Worker"", for each thread here that <paramref name="earlier"/> did not have.</summary>
    public IReadOnlyList<string> StartedSince(ThreadSnapshot earlier) =>
        _threads.Where(t => !earlier._threads.ContainsKey(t.Key) && !t.Value.StartsWith(".NET", StringComparison.Ordinal)
                && !t.Value.StartsWith("HotBag", StringComparison.Ordinal))
            .Select(t => $"thread {t.Key} \"{t.Value}\"").ToArray();

    private static string Name(string task)
    {
        try { return File.ReadAllText(Path.Combine(task, "comm")).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }
}
