namespace HotBag;

/// <summary>
/// What the up-to-date check hands the download queue: the files to fetch in queue order, each
/// as one <see cref="QueuedFile"/> made from its manifest line as the check meets it, so nothing
/// is looked up again afterwards. The sync's module-facing queue (source URL to local path) is
/// kept beside it. A URL queued twice keeps its first place and takes the later line.
/// </summary>
internal sealed class FetchList(OrderedDictionary<string, string> shown, PatchBases? bases = null)
{
    private readonly List<QueuedFile> _files = new();
    private bool _metAgain;

    /// <summary>The files to fetch, in queue order; those another line supersedes are still in until <see cref="Resolve"/>.</summary>
    public IReadOnlyList<QueuedFile> Files => _files;

    /// <summary>True when some local file was queued under two lines, so <see cref="Resolve"/> has something to look at.</summary>
    public bool NeedsResolving => _metAgain;

    /// <summary>The module-facing queue: source URL to local path, in queue order.</summary>
    public OrderedDictionary<string, string> Shown => shown;

    /// <summary>
    /// Queues the file of <paramref name="entry"/>, fetched from <paramref name="remote"/> into
    /// <paramref name="local"/>; <paramref name="again"/>: its local file was met before, under
    /// this spelling or another.
    /// </summary>
    public void Add(ManifestEntry entry, string remote, string local, bool again)
    {
        var file = new QueuedFile(remote, local, entry, bases?.For(remote));
        if (shown.TryAdd(remote, local)) _files.Add(file);
        else
        {
            shown[remote] = local;
            _files[shown.IndexOf(remote)] = file;
        }
        _metAgain |= again;
    }

    /// <summary>
    /// Of lines whose paths trim to one local file only the last queued URL stays: its content is
    /// the one that would be left, and two transfers of one file at once would write it together.
    /// Returns the URLs it leaves out, for <see cref="Drop"/> on the main thread. Reads only this
    /// list, so a worker can run it.
    /// </summary>
    public List<string> Resolve()
    {
        var fullPaths = new string[_files.Count];
        var lastFor = new Dictionary<string, string>(_files.Count, StringComparer.Ordinal);
        for (int i = 0; i < _files.Count; i++) lastFor[fullPaths[i] = Path.GetFullPath(_files[i].Local)] = _files[i].Remote;
        var superseded = new List<string>();
        int kept = 0;
        for (int i = 0; i < _files.Count; i++)
        {
            if (lastFor[fullPaths[i]] != _files[i].Remote) superseded.Add(_files[i].Remote);
            else _files[kept++] = _files[i];
        }
        _files.RemoveRange(kept, _files.Count - kept);
        return superseded;
    }

    /// <summary>Takes the URLs <see cref="Resolve"/> left out off the module-facing queue.</summary>
    public void Drop(List<string> superseded)
    {
        foreach (var remote in superseded) shown.Remove(remote);
    }
}
