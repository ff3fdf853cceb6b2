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
    /// <summary>Entries a worker takes at a time from a long manifest.</summary>
    private const int ClaimedAtOnce = 16;
    /// <summary>Findings per block: a block stays below the size of the large-object heap.</summary>
    private const int BlockSize = 1024;

    private readonly IReadOnlyList<ManifestEntry> _entries;
    private readonly HotUpDateFiles _files;
    private readonly string _serverPath;
    private readonly FetchList _fetch;
    private readonly TimeSpan _sliceBudget;
    private readonly Action<ManifestEntry> _skipped;
    private readonly PatchBases? _bases;
    private readonly MainThreadQueue _mainThread;
    private readonly int _hashers;
    /// <summary>
    /// The findings in blocks of <see cref="BlockSize"/>, each made by the first worker to need it
    /// and let go once the main thread has applied it: while the main thread keeps up, the check
    /// holds a few blocks, not a finding for every listed file.
    /// </summary>
    private readonly Finding[]?[] _blocks;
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
        _blocks = new Finding[]?[(entries.Count + BlockSize - 1) / BlockSize];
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
            // Entries are taken a few at a time where there are many: one shared counter touched by
            // every thread for every file costs them more than a small file's hash.
            int count = _entries.Count, take = count >= _hashers * ClaimedAtOnce * 16 ? ClaimedAtOnce : 1;
            var folder = new LastFolder();
            while (!_cancelled)
            {
                int first = Interlocked.Add(ref _claimed, take) - take;
                if (first >= count) break;
                for (int i = first, end = Math.Min(first + take, count); i < end && !_cancelled; i++)
                {
                    ref var finding = ref BlockOf(i)[i % BlockSize];
                    finding = Look(_entries[i], ref folder);
                    Volatile.Write(ref finding.Found, true);
                    if (i >= Volatile.Read(ref _wakeAt) && Interlocked.CompareExchange(ref _sliceScheduled, 1, 0) == 0) _mainThread.Post(Slice);
                }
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
    private Finding Look(ManifestEntry entry, ref LastFolder lastFolder)
    {
        var finding = new Finding();
        try
        {
            if (_files.IsPlainName(entry.Path) && LookPlain(entry, ref finding, ref lastFolder)) return finding;
            if (_files.LocalPath(entry.Path, out string full) is not { } local) return finding;
            finding.Inside = true;
            // Usually the entry's own path: only another spelling of a file's name makes a string of it.
            finding.Key = _files.NameOf(full, entry.Path);
            finding.Local = local;
            finding.Folder = Folder(local, ref lastFolder, out bool folderExists);
            // A file whose folder is missing is missing too: known so without an open that fails,
            // which costs an exception per file (a fresh data directory misses them all).
            if (finding.Folder is not null && !folderExists) return finding;
            // Most listed files are there: hashed at once, and looked for only when that fails,
            // which then fails as it always has.
            Span<byte> digest = stackalloc byte[32];
            int length = entry.ListedDigest.IsNull ? -1 : FileHashing.TryHash(local, entry.CheckedBy, digest);
            if (length >= 0)
            {
                finding.Exists = true;
                finding.UpToDate = entry.IsCheckedDigest(digest[..length]);
                if (!finding.UpToDate) finding.Digest = Convert.ToHexStringLower(digest[..length]);
                return finding;
            }
            finding.Exists = File.Exists(local);
            if (finding.Exists && !entry.ListedDigest.IsNull)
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
    /// <see cref="Look"/> for a plain name (<see cref="HotUpDateFiles.IsPlainName"/>): the local
    /// path is made as a string only for a file that is not up to date, since at a big game's
    /// scale those strings would be most of what the check allocates. False where the file could
    /// not be hashed: <see cref="Look"/> then looks at it the usual way.
    /// </summary>
    private bool LookPlain(ManifestEntry entry, ref Finding finding, ref LastFolder lastFolder)
    {
        int length = _files.DataPath.Length + entry.Path.Length;
        Span<char> local = length <= 1024 ? stackalloc char[length] : new char[length];
        _files.DataPath.CopyTo(local);
        entry.Path.CopyTo(local[_files.DataPath.Length..]);
        finding.Inside = true;
        finding.Key = entry.Path;
        finding.Folder = Folder(local, ref lastFolder, out bool folderExists);
        if (finding.Folder is not null && !folderExists)
        {
            finding.Local = local.ToString();
            return true;
        }
        Span<byte> digest = stackalloc byte[32];
        int hashed = entry.ListedDigest.IsNull ? -1 : FileHashing.TryHash(local, entry.CheckedBy, digest);
        if (hashed < 0) return false;
        finding.Exists = true;
        finding.UpToDate = entry.IsCheckedDigest(digest[..hashed]);
        if (!finding.UpToDate)
        {
            finding.Digest = Convert.ToHexStringLower(digest[..hashed]);
            finding.Local = local.ToString();
        }
        return true;
    }

    /// <summary>
    /// The folder of <paramref name="local"/>, one string per folder for the whole check, and
    /// whether it was there when a worker first looked (one look per folder). A folder the main
    /// thread creates meanwhile is new and empty, so its files stay missing.
    /// </summary>
    private string? Folder(ReadOnlySpan<char> local, ref LastFolder last, out bool exists)
    {
        var name = Path.GetDirectoryName(local);
        if (name.IsEmpty)
        {
            exists = true;
            return Path.GetDirectoryName(local.ToString());
        }
        // Files of a folder mostly follow each other, so a worker meets one folder many times in a row.
        if (last.Name is { } lastName && name.SequenceEqual(lastName))
        {
            exists = last.Exists;
            return lastName;
        }
        string folder = Known(name, out exists);
        last = new LastFolder(folder, exists);
        return folder;
    }

    private string Known(ReadOnlySpan<char> name, out bool exists)
    {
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
            var block = Volatile.Read(ref _blocks[_next / BlockSize]);
            if (block is null || !Volatile.Read(ref block[_next % BlockSize].Found))
            {
                // Caught up with the workers: woken again a batch further on (or by the last
                // worker's end), so the hand-over costs a wake-up per batch, not one per file.
                Volatile.Write(ref _wakeAt, _next + HandOverBatch);
                return;
            }
            ref var finding = ref block[_next % BlockSize];
            try { Apply(_entries[_next], finding); }
            catch (Exception e)
            {
                Failure = new LocalFileError(finding.Local ?? (finding.Inside ? _files.FullPathOf(finding.Key!) : _entries[_next].Path), e);
                _cancelled = true;
                return;
            }
            finding = default;
            // Every worker is done with a block whose findings are all applied.
            if (++_next % BlockSize == 0 || _next == _entries.Count) _blocks[(_next - 1) / BlockSize] = null;
            if (_next == _entries.Count) _seenFiles = null;
            if (watch.Elapsed >= _sliceBudget)
            {
                if (Interlocked.CompareExchange(ref _sliceScheduled, 1, 0) == 0) _mainThread.Post(Slice);
                return;
            }
        }
    }

    private void Apply(ManifestEntry entry, Finding finding)
    {
        if (!finding.Inside)
        {
            finding.Error?.Throw();
            _skipped(entry);
            return;
        }
        if (_madeFolders.Add(finding.Folder!)) Directory.CreateDirectory(finding.Folder!);
        string key = finding.Key!;
        bool again = !_seenFiles!.Add(key);
        if (PartialFiles.MayBeOne(key)) _listedPartNames.Add(_files.FullPathOf(key));
        // Null only for a file found up to date, whose path is made here only if it is met again.
        string? local = finding.Local;
        if (again ? File.Exists(local ??= _files.FullPathOf(key)) && !_staleKeys.Contains(key) : finding.Exists)
        {
            finding.Error?.Throw();
            bool upToDate = again ? entry.IsUpToDate(local!) : finding.UpToDate;
            if (upToDate) return;
            local ??= _files.FullPathOf(key);
            // The version found is known only on the first look; a path met again goes whole.
            // The base is kept under the queue's key, by which the download finds it.
            string? keepAs = again ? null : _bases?.KeepAs(AssetLocation.Join(_serverPath, entry.Path), entry, local, finding.Digest);
            if (_staleKeys.Add(key))
            {
                _stale.Add((local, keepAs));
                if (keepAs is null) StaleBytes += new FileInfo(local).Length;
            }
        }
        _fetch.Add(entry, AssetLocation.Join(_serverPath, entry.Path), local ?? _files.FullPathOf(key), again);
    }

    /// <summary>The block of the finding of entry <paramref name="index"/>, made by the first worker to need it.</summary>
    private Finding[] BlockOf(int index)
    {
        ref var slot = ref _blocks[index / BlockSize];
        if (Volatile.Read(ref slot) is { } block) return block;
        var made = new Finding[BlockSize];
        return Interlocked.CompareExchange(ref slot, made, null) ?? made;
    }

    /// <summary>The folder a worker met last, and whether it was there.</summary>
    private readonly record struct LastFolder(string? Name, bool Exists);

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
        /// <summary>The file is inside the data directory (else the entry is skipped, or its <see cref="Error"/> ends the check).</summary>
        public bool Inside;
        /// <summary>Set last, once the rest is written: the main thread may take the finding.</summary>
        public bool Found;
    }
}
