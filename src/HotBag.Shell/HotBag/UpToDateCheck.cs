using System.Diagnostics;
using System.Runtime.ExceptionServices;
using HotBag.Engine;

namespace HotBag;

/// <summary>
/// The update pass's up-to-date check: which listed files are missing or differ from their
/// entry. A few pool threads look at the files ahead (path, existence, the entry's digest: its
/// SHA-256 when the line lists one, else its MD5), and the main
/// thread takes their findings in manifest order in short slices between frames, so the screen
/// keeps drawing. Folders are created, stale files deleted and downloads queued in manifest order,
/// exactly as one pass over the entries would: a path met a second time is looked at again on
/// the main thread, since the first entry may have deleted its file. A local file error ends the
/// check where it is; <see cref="Failure"/> tells the pass which file and why.
/// A routine yields the check and resumes once it is over.
/// </summary>
internal sealed class UpToDateCheck : IMainThreadWait
{
    /// <summary>Hashing threads: enough to outrun one core's MD5, few enough to leave the machine responsive.</summary>
    public static readonly int Hashers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
    /// <summary>Main-thread time of one slice; a frame meets at most one, the rest run between frames.</summary>
    private static readonly TimeSpan SliceBudget = TimeSpan.FromMilliseconds(2);
    /// <summary>Findings a worker hands over at a time once the main thread has caught up with them.</summary>
    private const int HandOverBatch = 64;

    private readonly IReadOnlyList<ManifestEntry> _entries;
    private readonly HotUpDateFiles _files;
    private readonly string _serverPath;
    private readonly OrderedDictionary<string, string> _queue;
    private readonly Dictionary<string, string?> _digests;
    private readonly Action<ManifestEntry> _skipped;
    private readonly MainThreadQueue _mainThread;
    private readonly Finding[] _findings;
    private readonly int[] _found;
    private readonly HashSet<string> _seenFiles = new(StringComparer.Ordinal);
    private readonly HashSet<string> _madeFolders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _folders = new(StringComparer.Ordinal);
    private int _claimed;
    private int _liveWorkers;
    private int _sliceScheduled;
    private int _wakeAt = HandOverBatch - 1;
    private int _next;
    private volatile bool _cancelled;

    private UpToDateCheck(IReadOnlyList<ManifestEntry> entries, HotUpDateFiles files, string serverPath,
        OrderedDictionary<string, string> queue, Dictionary<string, string?> digests, Action<ManifestEntry> skipped)
    {
        _entries = entries;
        _files = files;
        _serverPath = serverPath;
        _queue = queue;
        _digests = digests;
        _skipped = skipped;
        _mainThread = (EngineLoop.Current ?? throw new InvalidOperationException("The check needs a running engine loop.")).MainThread;
        _findings = new Finding[entries.Count];
        _found = new int[entries.Count];
    }

    /// <summary>
    /// Starts checking <paramref name="entries"/>: each file to fetch goes into <paramref name="queue"/>
    /// (remote URL to local path) with its listed digest in <paramref name="digests"/>;
    /// <paramref name="skipped"/> hears of each entry whose path leaves the data directory.
    /// </summary>
    public static UpToDateCheck Start(IReadOnlyList<ManifestEntry> entries, HotUpDateFiles files, string serverPath,
        OrderedDictionary<string, string> queue, Dictionary<string, string?> digests, Action<ManifestEntry> skipped)
    {
        var check = new UpToDateCheck(entries, files, serverPath, queue, digests, skipped);
        check.StartWorkers();
        return check;
    }

    public bool IsDone => _next == _entries.Count || Failure is not null || _cancelled;
    bool IYieldCondition.KeepWaiting => !IsDone;

    /// <summary>Full local paths of every entry that names a file inside the data directory; whole once the check is over.</summary>
    public IReadOnlySet<string> ListedPaths => _seenFiles;

    /// <summary>The local file error that ended the check, if one did.</summary>
    public LocalFileError? Failure { get; private set; }

    /// <summary>Stops the workers; nothing more is created, deleted or queued.</summary>
    public void Cancel() => _cancelled = true;

    private void StartWorkers()
    {
        if (_entries.Count == 0) return;
        int workers = _liveWorkers = Math.Min(Hashers, _entries.Count);
        // Counted as outside work until the last worker ends, so a loop that waits for it sleeps.
        _mainThread.BeginOutstanding();
        // Pool threads are there at once: a thread of its own took the main thread over a
        // millisecond to start on a busy machine, most of a frame for a handful of them.
        for (int i = 0; i < workers; i++) ThreadPool.UnsafeQueueUserWorkItem(static check => check.Work(), this, preferLocal: false);
    }

    private void Work()
    {
        try
        {
            while (!_cancelled)
            {
                int i = Interlocked.Increment(ref _claimed) - 1;
                if (i >= _entries.Count) break;
                _findings[i] = Look(_entries[i]);
                Volatile.Write(ref _found[i], 1);
                if (i >= Volatile.Read(ref _wakeAt) && Interlocked.CompareExchange(ref _sliceScheduled, 1, 0) == 0) _mainThread.Post(Slice);
            }
        }
        finally
        {
            if (Interlocked.Decrement(ref _liveWorkers) == 0) _mainThread.PostCompletion(Slice);
        }
    }

    // Whatever a path does to the file system calls, it ends as this entry's error on the main
    // thread (Apply throws it there): thrown here, it would end the process.
    private Finding Look(ManifestEntry entry)
    {
        var finding = new Finding();
        try
        {
            if (_files.LocalPath(entry.Path, out string full) is not { } local) return finding;
            finding.Key = full;
            finding.Local = local;
            finding.Folder = Path.GetDirectoryName(local);
            // A file whose folder is missing is missing too: known so without an open that fails,
            // which costs an exception per file (a fresh data directory misses them all).
            if (finding.Folder is { } folder && !FolderExists(folder)) return finding;
            // Most listed files are there: hashed at once, and looked for only when that fails,
            // which then fails as it always has.
            if (entry.Digest is not null && HotBagConfig.DigestOfFileOrNull(local, entry.CheckedBy) is { } digest)
            {
                finding.Exists = true;
                finding.Digest = digest;
                return finding;
            }
            finding.Exists = File.Exists(local);
            if (finding.Exists && entry.Digest is not null) finding.Digest = HotBagConfig.DigestOfFile(local, entry.CheckedBy);
        }
        catch (Exception e)
        {
            finding.Error = ExceptionDispatchInfo.Capture(e);
        }
        return finding;
    }

    /// <summary>
    /// Whether a folder was there when a worker first looked (one look per folder for the whole
    /// check). A folder the main thread creates meanwhile is new and empty, so its files stay missing.
    /// </summary>
    private bool FolderExists(string folder)
    {
        lock (_folders)
            if (_folders.TryGetValue(folder, out bool known)) return known;
        bool exists = Directory.Exists(folder);
        lock (_folders) _folders[folder] = exists;
        return exists;
    }

    /// <summary>On the main thread: applies the findings that are in, in order, for one slice.</summary>
    private void Slice()
    {
        // Cleared before looking, so a finding that lands after the look schedules the next slice.
        Interlocked.Exchange(ref _sliceScheduled, 0);
        var watch = Stopwatch.StartNew();
        while (!IsDone)
        {
            if (Volatile.Read(ref _found[_next]) == 0)
            {
                // Caught up with the workers: woken again a batch further on (or by the last
                // worker's end), so the hand-over costs a wake-up per batch, not one per file.
                Volatile.Write(ref _wakeAt, _next + HandOverBatch);
                return;
            }
            try { Apply(_entries[_next], _findings[_next]); }
            catch (Exception e)
            {
                Failure = new LocalFileError(_findings[_next].Local ?? _entries[_next].Path, e);
                _cancelled = true;
                return;
            }
            _findings[_next] = default;
            _next++;
            if (watch.Elapsed >= SliceBudget)
            {
                if (Interlocked.CompareExchange(ref _sliceScheduled, 1, 0) == 0) _mainThread.Post(Slice);
                return;
            }
        }
    }

    private void Apply(ManifestEntry entry, Finding finding)
    {
        if (finding.Local is not { } local)
        {
            finding.Error?.Throw();
            _skipped(entry);
            return;
        }
        if (_madeFolders.Add(finding.Folder!)) Directory.CreateDirectory(finding.Folder!);
        bool again = !_seenFiles.Add(finding.Key!);
        if (again ? File.Exists(local) : finding.Exists)
        {
            finding.Error?.Throw();
            bool upToDate = again ? entry.IsUpToDate(local) : entry.CheckedDigest is not null && entry.CheckedDigest == finding.Digest;
            if (upToDate) return;
            _files.DeleteStale(local);
        }
        string remote = AssetLocation.Join(_serverPath, entry.Path);
        _queue[remote] = local;
        _digests[remote] = entry.Digest;
    }

    /// <summary>What a worker saw of one entry's file before the main thread acts on it.</summary>
    private struct Finding
    {
        public string? Local;
        public string? Key;
        public string? Folder;
        public bool Exists;
        public string? Digest;
        public ExceptionDispatchInfo? Error;
    }
}
