using System.Diagnostics;
using System.Runtime.ExceptionServices;
using HotBag.Engine;

namespace HotBag;

/// <summary>
/// The update pass's up-to-date check: which listed files are missing or differ from their
/// entry. Pool threads (<see cref="HashersFor"/>) look at the files ahead (path, existence, the entry's digest: its
/// SHA-256 when the line lists one, else its MD5), and the main
/// thread takes their findings in manifest order in short slices between frames, so the screen
/// keeps drawing. Folders are created, stale files noted and downloads queued in manifest order,
/// exactly as one pass over the entries would: a path met a second time is looked at again on
/// the main thread, and a file the first entry found stale counts as missing. A local file error ends the
/// check where it is; <see cref="Failure"/> tells the pass which file and why.
/// A routine yields the check and resumes once it is over.
/// </summary>
internal sealed class UpToDateCheck : IMainThreadWait
{
    /// <summary>
    /// Hashing threads. Headless, one per core but the main thread's, so the check goes nearly as
    /// fast as the machine hashes. With a window, half the cores: drawing takes the processor too
    /// (a software renderer all of its work), and with every core hashing, frames of a big game's
    /// check in the window took up to 80 ms against 50–60 ms with half (100,000 files).
    /// </summary>
    public static int HashersFor(IBackend backend) =>
        Math.Max(1, backend is HeadlessBackend ? Environment.ProcessorCount - 1 : Environment.ProcessorCount / 2);

    /// <summary>Main-thread time of one slice; a frame meets at most one, the rest run between frames.</summary>
    private static readonly TimeSpan DefaultSliceBudget = TimeSpan.FromMilliseconds(2);
    /// <summary>Findings a worker hands over at a time once the main thread has caught up with them.</summary>
    private const int HandOverBatch = 64;

    private readonly IReadOnlyList<ManifestEntry> _entries;
    private readonly HotUpDateFiles _files;
    private readonly string _serverPath;
    private readonly FetchList _fetch;
    private readonly TimeSpan _sliceBudget;
    private readonly Action<ManifestEntry> _skipped;
    private readonly PatchBases? _bases;
    private readonly MainThreadQueue _mainThread;
    private readonly int _hashers;
    private readonly Finding[] _findings;
    private readonly int[] _found;
    private HashSet<string>? _seenFiles;
    private readonly HashSet<string> _listedPartNames = new(StringComparer.Ordinal);
    private readonly HashSet<string> _madeFolders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _folders = new(StringComparer.Ordinal);
    private readonly List<(string Local, string? KeepAs)> _stale = new();
    private readonly HashSet<string> _staleKeys = new(StringComparer.Ordinal);
    private int _claimed;
    private int _liveWorkers;
    private int _sliceScheduled;
    private int _wakeAt = HandOverBatch - 1;
    private int _next;
    private volatile bool _cancelled;

    private UpToDateCheck(IReadOnlyList<ManifestEntry> entries, HotUpDateFiles files, string serverPath,
        FetchList fetch, Action<ManifestEntry> skipped, PatchBases? bases, TimeSpan? sliceBudget)
    {
        _sliceBudget = sliceBudget ?? DefaultSliceBudget;
        _bases = bases;
        _entries = entries;
        _files = files;
        _serverPath = serverPath;
        _fetch = fetch;
        _skipped = skipped;
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("The check needs a running engine loop.");
        _mainThread = loop.MainThread;
        _hashers = HashersFor(loop.Backend);
        _findings = new Finding[entries.Count];
        _found = new int[entries.Count];
        _seenFiles = new HashSet<string>(entries.Count, StringComparer.Ordinal);
    }

    /// <summary>
    /// Starts checking <paramref name="entries"/>: each file to fetch goes into <paramref name="fetch"/>
    /// with what its line says of it; <paramref name="skipped"/> hears of each entry whose path leaves the data directory;
    /// <paramref name="bases"/> keeps the stale files that a patch can start from;
    /// <paramref name="sliceBudget"/> (zero: one finding a slice) replaces the usual main-thread time of a slice.
    /// </summary>
    public static UpToDateCheck Start(IReadOnlyList<ManifestEntry> entries, HotUpDateFiles files, string serverPath,
        FetchList fetch, Action<ManifestEntry> skipped, PatchBases? bases = null, TimeSpan? sliceBudget = null)
    {
        var check = new UpToDateCheck(entries, files, serverPath, fetch, skipped, bases, sliceBudget);
        check.StartWorkers();
        return check;
    }

    public bool IsDone => _next == _entries.Count || Failure is not null || _cancelled;
    bool IYieldCondition.KeepWaiting => !IsDone;

    /// <summary>
    /// The full local paths of listed files that a partial or temporary file could be mistaken
    /// for (names ending in ".part" or ".part.tag"); whole once the check is over. No other listed
    /// name can meet one, so the rest are not kept past the check: at a big game's scale they
    /// would be most of the memory the pass holds.
    /// </summary>
    public IReadOnlySet<string> ListedPaths => _listedPartNames;

    /// <summary>
    /// Local paths of the files there that differ from their entries, in manifest order, each with
    /// where it is kept as a patch's base (null: it is deleted). The check deletes and moves none
    /// of them, so the installed set stays whole until the pass knows the new files fit.
    /// </summary>
    public IReadOnlyList<(string Local, string? KeepAs)> StaleFiles => _stale;

    /// <summary>The bytes the stale files to be deleted hold, which their deletion frees.</summary>
    public long StaleBytes { get; private set; }

    /// <summary>The local file error that ended the check, if one did.</summary>
    public LocalFileError? Failure { get; private set; }

    /// <summary>Stops the workers; nothing more is created, deleted or queued.</summary>
    public void Cancel() => _cancelled = true;

    private void StartWorkers()
    {
        if (_entries.Count == 0) return;
        int workers = _liveWorkers = Math.Min(_hashers, _entries.Count);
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
    // thread (Apply throws it there): thrown here, it would end the process. A finding holds no
    // more than the main thread needs, since at a big game's scale the workers may run tens of
    // thousands of files ahead of it: the path, its folder (one string per folder), two flags and,
    // only for a file that is not up to date, its digest.
    private Finding Look(ManifestEntry entry)
    {
        var finding = new Finding();
        try
        {
            if (_files.LocalPath(entry.Path, out string full) is not { } local) return finding;
            // Usually one string: the local path is already in its full form.
            finding.Key = full == local ? local : full;
            finding.Local = local;
            finding.Folder = Folder(local, out bool folderExists);
            // A file whose folder is missing is missing too: known so without an open that fails,
            // which costs an exception per file (a fresh data directory misses them all).
            if (finding.Folder is not null && !folderExists) return finding;
            // Most listed files are there: hashed at once, and looked for only when that fails,
            // which then fails as it always has.
            if (entry.Digest is not null && HotBagConfig.DigestOfFileOrNull(local, entry.CheckedBy) is { } digest)
            {
                finding.Exists = true;
                finding.UpToDate = entry.CheckedDigest == digest;
                if (!finding.UpToDate) finding.Digest = digest;
                return finding;
            }
            finding.Exists = File.Exists(local);
            if (finding.Exists && entry.Digest is not null)
            {
                string found = HotBagConfig.DigestOfFile(local, entry.CheckedBy);
                finding.UpToDate = entry.CheckedDigest == found;
                if (!finding.UpToDate) finding.Digest = found;
            }
        }
        catch (Exception e)
        {
            finding.Error = ExceptionDispatchInfo.Capture(e);
        }
        return finding;
    }

    /// <summary>
    /// The folder of <paramref name="local"/>, one string per folder for the whole check, and
    /// whether it was there when a worker first looked (one look per folder). A folder the main
    /// thread creates meanwhile is new and empty, so its files stay missing.
    /// </summary>
    private string? Folder(string local, out bool exists)
    {
        var name = Path.GetDirectoryName(local.AsSpan());
        if (name.IsEmpty)
        {
            exists = true;
            return Path.GetDirectoryName(local);
        }
        var byName = _folders.GetAlternateLookup<ReadOnlySpan<char>>();
        lock (_folders)
            if (byName.TryGetValue(name, out string? known, out exists)) return known;
        string folder = name.ToString();
        exists = Directory.Exists(folder);
        lock (_folders) _folders[folder] = exists;
        return folder;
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
            if (++_next == _entries.Count) _seenFiles = null;
            if (watch.Elapsed >= _sliceBudget)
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
        string key = finding.Key!;
        bool again = !_seenFiles!.Add(key);
        if (PartialFiles.MayBeOne(key)) _listedPartNames.Add(key);
        if (again ? File.Exists(local) && !_staleKeys.Contains(key) : finding.Exists)
        {
            finding.Error?.Throw();
            bool upToDate = again ? entry.IsUpToDate(local) : finding.UpToDate;
            if (upToDate) return;
            // The version found is known only on the first look; a path met again goes whole.
            // The base is kept under the queue's key, by which the download finds it.
            string? keepAs = again ? null : _bases?.KeepAs(AssetLocation.Join(_serverPath, entry.Path), entry, local, finding.Digest);
            if (_staleKeys.Add(key))
            {
                _stale.Add((local, keepAs));
                if (keepAs is null) StaleBytes += new FileInfo(local).Length;
            }
        }
        _fetch.Add(entry, AssetLocation.Join(_serverPath, entry.Path), local, again);
    }

    /// <summary>What a worker saw of one entry's file before the main thread acts on it.</summary>
    private struct Finding
    {
        public string? Local;
        public string? Key;
        public string? Folder;
        public bool Exists;
        /// <summary>The file's digest is the one its line is checked by (false where the line lists none).</summary>
        public bool UpToDate;
        /// <summary>The digest of a file that is not up to date, for a patch that starts from it; null otherwise.</summary>
        public string? Digest;
        public ExceptionDispatchInfo? Error;
    }
}
