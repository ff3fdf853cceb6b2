using System.Collections;
using System.Diagnostics;
using System.Text;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag;

/// <summary>
/// Mirrors the game content into the data directory before the script module loads: the
/// first-run copy from the package asset directory when the data directory has no manifest,
/// then (with the update flag) the update pass against the resource server's signed manifest.
/// Progress is in <see cref="info"/>; completion calls the callback with 200, failure sets 999.
/// Downloads run one at a time unless the build settings allow more in flight; the local
/// manifest is written last.
/// </summary>
public sealed class HotUpDate : Component
{
    private const string ManifestName = HotBagConfig.ConfigName;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public HotUpDateInfo info = new();
    /// <summary>The current pass's queue: source location (package location or remote URL) to local file path.</summary>
    public OrderedDictionary<string, string> WaitLoadList = new();
    /// <summary>Local paths written so far in the current pass.</summary>
    public List<string> downloadFiles = new();
    public Action<int>? callback;
    public string? dataPath;
    public string? resPath;
    public bool hotupdate = true;

    private HotUpDateFiles? _files;
    private LastGoodRecord? _lastGood;
    private PartialFiles? _partials;
    private WebRequest? _inFlight;
    private DownloadQueue? _downloads;
    private UpToDateCheck? _check;
    private bool _started;
    /// <summary>The content bases this sync may use, in preference order, and the one in use.</summary>
    private List<string>? _roots;
    private int _root;
    /// <summary>The retries at the root in use, kept across a restart there so its back-off allowance holds for both passes.</summary>
    private (int Root, SyncRetries? Retries)? _retries;

    /// <summary>
    /// Starts the sync and returns at once; the outcome arrives through <paramref name="action"/>
    /// (200, never on failure) and <see cref="info"/>. With a complete data directory and no
    /// update the callback runs before this returns.
    /// </summary>
    public void HotStart(Action<int>? action, bool hotupdate)
    {
        // Two passes of one component would write the same files at once.
        if (_started)
        {
            Log.Warning("HotStart ignored: this component has already started a sync");
            return;
        }
        _started = true;
        if (hotupdate)
        {
            // Both are needed first by the update pass; they get ready while the pass starts. The
            // connection first: the manifest's request needs it at once, its check the key only later.
            WebRequest.ConnectAhead(HotBagConfig.ServerPath);
            ManifestSignature.Prepare(BuildSettings.Current.ManifestPublicKey);
        }
        GameCommon.showmsg(string.Format("进入HotStart hotupdate:{0}", hotupdate));
        callback = action;
        this.hotupdate = hotupdate;
        dataPath = HotBagConfig.DataPath;
        resPath = HotBagConfig.ProjPath;
        _files = new HotUpDateFiles(dataPath);
        _lastGood = new LastGoodRecord(dataPath);
        _partials = new PartialFiles(dataPath);

        if (Directory.Exists(dataPath) && File.Exists(dataPath + ManifestName))
        {
            GameCommon.showmsg("已经拥有数据目录");
            if (!hotupdate)
            {
                GameCommon.showmsg("不热更新资源");
                HotComplete();
            }
            else
            {
                GameCommon.showmsg("热更新资源");
                StartUpdatePass();
            }
        }
        else
        {
            GameCommon.showmsg("数据目录不存在");
            StartRoutine(FailingLocally(LoadAssetsFiles()));
        }
    }

    /// <summary>
    /// How much of the update pass's downloads is in hand, 0 to 1: by bytes when every queued
    /// manifest line gives its size, else by finished files; 0 before the downloads start.
    /// </summary>
    public float DownloadedFraction
    {
        get
        {
            if (_downloads is not { } queue) return 0;
            if (queue.BytesToFetch > 0) return (float)Math.Min(1.0, (double)queue.BytesDone / queue.BytesToFetch);
            return info.maxcount > 0 ? (float)info.indexcount / info.maxcount : 1;
        }
    }

    /// <summary>
    /// The bytes the update pass's downloads move, as the bar counts them: the listed sizes, a file
    /// that comes as a patch by its patch's size (by its whole size once the patch fails); -1 when a
    /// queued line gives no size, 0 before the downloads start.
    /// </summary>
    public long BytesToDownload => _downloads?.BytesToFetch ?? 0;

    /// <summary>Stops the sync at once: state, queue and written files stay as they are; no callback.</summary>
    public void HotStop()
    {
        StopAllRoutines();
        _check?.Cancel();
        var aborted = new List<WebRequest>(_downloads?.Stop() ?? []);
        if (_inFlight is { } request)
        {
            request.Abort();
            aborted.Add(request);
        }
        _inFlight = null;
        if (dataPath is not null) StoppedTransfers.Add(dataPath, aborted);
    }

    /// <summary>
    /// Deletes the content of the data directory taken by <see cref="HotStart"/>; the player's save
    /// stays (<see cref="DataDirectory.DeleteContent"/>). Where the data directory is the package
    /// asset directory (a desktop editor) it is left alone: those are the project's own files.
    /// </summary>
    public void deleteAssetsFiles()
    {
        if (dataPath is null || !Directory.Exists(dataPath)) return;
        if (SharesPackageFolder)
        {
            Log.Warning($"deleteAssetsFiles: {dataPath} is the package asset directory; not deleted");
            return;
        }
        _lastGood!.Broken();
        DataDirectory.DeleteContent(dataPath);
    }

    protected override void OnDestroy() => HotStop();

    /// <summary>First-run copy, step 1: recreate the data directory and read the package manifest.</summary>
    private IEnumerator LoadAssetsFiles()
    {
        info.state = 101;
        info.msg = "初始化资源";
        GameCommon.showmsg("初始化资源，准备拷贝到读写目录");
        string packageManifest = resPath + ManifestName;
        string localManifest = dataPath + ManifestName;
        string fileText;

        if (SharesPackageFolder)
        {
            // A desktop editor: the data directory is the package asset directory, so every
            // package file is already in place. Nothing is deleted or copied; only the update
            // pass (when enabled) fetches what the server has.
            fileText = "";
            yield return WaitEndOfFrame.Instance;
        }
        else
        {
            yield return StoppedTransfersBack();
            // The package manifest is read first: nothing is deleted or written before its files are known to fit.
            if (Platform.IsPhone)
            {
                var read = WebRequest.Get(packageManifest);
                read.MaxBodyBytes = ManifestFetch.ManifestMaxBytes;
                var request = Track(read.Send());
                yield return request;
                if (!request.IsSuccess)
                {
                    Log.Error("error:" + request.Error);
                    GameCommon.showmsg("目录错误：" + packageManifest);
                    OnUpdateFailed(packageManifest, SyncFailures.Of(request));
                    yield break;
                }
                fileText = request.Text;
            }
            else fileText = File.ReadAllText(packageManifest, Encoding.UTF8);
            // The content it replaces is deleted first, so its room counts as free. Sizing both reads
            // every file's length: a worker does it while the screen keeps drawing.
            string data = dataPath!, text = fileText, package = resPath!;
            var sizing = new WorkerJob<string?>(() => FreeSpace.Shortfall(data, PackageBytes(package, ResourceManifest.Parse(text)) - FreeSpace.ContentBytes(data)));
            yield return sizing;
            if (sizing.Result is { } shortfall)
            {
                FailForSpace(shortfall);
                yield break;
            }
            // The content goes; the player's save stays.
            _lastGood!.Broken();
            if (Directory.Exists(dataPath)) DataDirectory.DeleteContent(dataPath!);
            Directory.CreateDirectory(dataPath!);
            if (Platform.IsPhone)
            {
                yield return null;
                yield return WaitEndOfFrame.Instance;
            }
            else
            {
                File.Copy(packageManifest, localManifest, overwrite: true);
                yield return WaitEndOfFrame.Instance;
            }
        }
        StartRoutine(FailingLocally(CopyAssetsFiles(fileText, localManifest)));
    }

    /// <summary>
    /// The bytes the first-run copy writes: each entry's listed size, else (a package folder on
    /// disk) its file's length; entries of neither count nothing.
    /// </summary>
    private static long PackageBytes(string packagePath, ResourceManifest manifest)
    {
        bool onDisk = AssetLocation.TryGetFilePath(packagePath, out var packageDir);
        long bytes = 0;
        foreach (var entry in manifest.CopyEntries)
        {
            if (entry.Size is { } size) bytes += size;
            else if (onDisk && new FileInfo(Path.Combine(packageDir, entry.Path.Trim())) is { Exists: true } file) bytes += file.Length;
        }
        return bytes;
    }

    /// <summary>A first-run step whose local file errors (an unwritable or full data directory) fail the sync (999) naming the data directory.</summary>
    private IEnumerator FailingLocally(IEnumerator step) => LocalErrors.FailWith(step, e => FailLocally(new LocalFileError(dataPath!, e)));

    /// <summary>First-run copy, step 2: copy every listed package file, then write the manifest.</summary>
    private IEnumerator CopyAssetsFiles(string fileText, string outfile)
    {
        GameCommon.showmsg("拷贝资源，所有文件拷贝到读写目录CopyAssetsFiles");
        if (!string.IsNullOrEmpty(fileText))
        {
            info.state = 102;
            info.msg = "正在解压资源";
            bool copied = false;
            var listed = ResourceManifest.Parse(fileText);
            WarnOutside(listed);
            yield return PackageCopy.Copy(this, listed, resPath!, () => copied = true);
            if (!copied) yield break;
            File.WriteAllText(outfile, fileText, Utf8);
        }
        downloadFiles = new();
        WaitLoadList = new();
        GameCommon.showmsg("资源拷贝完成");
        GameCommon.showmsg("文件数量：" + Directory.GetFiles(dataPath!).Length);
        if (hotupdate) StartUpdatePass();
        else HotComplete();
    }

    /// <summary>Starts the update pass; a local file error anywhere in it fails the pass (999) rather than leaving it where it was.</summary>
    private void StartUpdatePass(bool restarted = false)
    {
        _roots ??= ResourceRoots();
        StartRoutine(FailingLocally(UpdateAssetsFiles(restarted)));
    }

    /// <summary>
    /// The content bases of the pass: <see cref="HotBagConfig.ServerPath"/>, then, where the build
    /// settings allow more resource roots, the further ones in preference order.
    /// </summary>
    private static List<string> ResourceRoots()
    {
        var roots = new List<string> { HotBagConfig.ServerPath };
        if (BuildSettings.Current.MoreResourceRoots)
            roots.AddRange(HotBagConfig.FallbackServerPaths.Where(r => !roots.Contains(r, StringComparer.Ordinal)));
        return roots;
    }

    /// <summary>The retries at the root in use, or null where the build settings turn none on; back-offs run as routines of this component.</summary>
    private SyncRetries? RetriesAtRoot()
    {
        if (_retries is { } kept && kept.Root == _root) return kept.Retries;
        var retries = BuildSettings.Current.SyncRetries is { } policy
            ? new SyncRetries(policy, (delay, action) => StartRoutine(AfterDelay(delay, action)))
            : null;
        _retries = (_root, retries);
        return retries;
    }

    private static IEnumerator AfterDelay(TimeSpan delay, Action action)
    {
        yield return SyncRetries.Wait(delay);
        action();
    }

    /// <summary>
    /// After a request failed for good at this resource root: true when the pass has moved on to
    /// the next root (from its start), false when none is left.
    /// </summary>
    private bool MovedToNextRoot(string problem)
    {
        if (_root + 1 >= _roots!.Count) return false;
        string failed = _roots[_root++];
        Log.Warning($"resource root {failed} failed ({problem}); the pass moves to {_roots[_root]}");
        WebRequest.ConnectAhead(_roots[_root]);
        StartUpdatePass();
        return true;
    }

    /// <summary>
    /// The update pass: fetch and verify the server manifest, then fetch every missing or different
    /// file. A body that differs from its digest means a publish landed during the pass: the pass
    /// starts once more from a manifest fetched past any cache, and fails only if that happens again.
    /// </summary>
    private IEnumerator UpdateAssetsFiles(bool restarted = false)
    {
        info.state = 103;
        info.msg = "正在校验资源";
        GameCommon.showmsg("开始热更新服务器的资源");
        string serverPath = _roots![_root];
        var guard = new ReleaseGuard(dataPath!, BuildSettings.Current.ContentVersion);
        var retries = RetriesAtRoot();

        // Nothing in the data directory is touched until the manifest is known to be the publisher's.
        var fetch = new ManifestFetch(serverPath, guard, new KeyTrust(dataPath!, BuildSettings.Current.ManifestPublicKey), Track, retries);
        yield return fetch.Run(pastCaches: restarted);
        if (fetch.Failure is { } failure)
        {
            if (MovedToNextRoot(fetch.ManifestUrl + "--" + failure)) yield break;
            FailManifest(fetch.ManifestUrl, failure, fetch.FailureKind);
            yield break;
        }
        byte[] manifestBytes = fetch.Manifest!;
        if (guard.KeepsPackage(fetch.Release!))
        {
            Log.Warning($"server manifest version {fetch.Release!.Version} is older than this package's content; the device keeps what it has");
            HotComplete();
            yield break;
        }
        guard.Accept(fetch.Release!);
        // The last completed set stays whole until the pass deletes a file that is not the listed one.
        _files!.BeforeFirstChange(_lastGood!.Broken);

        yield return StoppedTransfersBack();
        Directory.CreateDirectory(dataPath!);
        ProveWritable(dataPath!);
        var plan = new CheckedQueue();
        yield return CheckFiles(manifestBytes, serverPath, plan);
        if (plan.Failed) yield break;
        var (queued, listed) = (plan.Files, plan.Listed);
        info.maxcount = WaitLoadList.Count;
        info.indexcount = 0;

        var rules = new FetchRules(fetch.Release!.DigestNamed ? serverPath : null, retries, RefetchOtherBodies: restarted);
        var downloads = _downloads = new DownloadQueue(queued, BuildSettings.Current.DownloadsInFlight, _partials!, listed, rules);
        var continuable = downloads.ContinuablePartials().ToList();
        PartialFiles.Sweep(plan.Leftovers!, continuable, listed, plan.Bases!.Kept);
        if (FreeSpace.Shortfall(dataPath!, BytesToFetch(queued, continuable), freed: plan.StaleBytes) is { } shortfall)
        {
            _downloads = null;
            FailForSpace(shortfall);
            yield break;
        }
        // Only now, with the new files known to fit, do the stale ones go: until here the installed set is whole.
        yield return DeleteStale(plan.Stale);
        if (info.state == 999)
        {
            _downloads = null;
            yield break;
        }
        if (queued.Count > 0)
        {
            info.state = 104;
            info.msg = "正在更新";
        }
        downloads.Finished += file => downloadFiles.Add(file.Local);
        downloads.Start();
        // The queue starts the next download as soon as one finishes; the progress follows each
        // completion as it is served, so it reads n - 1 of n until the pass moves straight on to
        // 105, which comes with the last completion rather than at the next frame.
        while (!downloads.IsDone)
        {
            int seen = downloads.FinishedCount;
            yield return new WaitUntilServed(() => downloads.IsDone || downloads.FinishedCount != seen);
            if (!downloads.IsDone) info.indexcount = downloads.FinishedCount;
        }
        if (downloads.FailedAt is { } failed)
        {
            if (downloads.DigestMismatch && !restarted)
            {
                Log.Warning(downloads.Problem + "; the server has published since its manifest was read, so the pass starts again");
                StartUpdatePass(restarted: true);
                yield break;
            }
            if (MovedToNextRoot(failed + "--" + downloads.Problem)) yield break;
            Log.Error("error:" + downloads.Problem);
            OnUpdateFailed(failed, downloads.FailureKind);
            yield break;
        }
        if (downloads.LocalError is { } local)
        {
            FailLocally(local);
            yield break;
        }
        info.indexcount = downloads.FinishedCount;

        File.WriteAllBytes(dataPath + ManifestName, manifestBytes);
        _lastGood!.Completed(manifestBytes);
        info.state = 105;
        info.msg = "资源加载完成";
        downloadFiles = new();
        WaitLoadList = new();
        yield return new WaitSeconds(0.1);
        HotComplete();
    }

    /// <summary>What the check leaves the downloads: the queue, the listed names no partial file may take, and the look for leftover partial files.</summary>
    private sealed class CheckedQueue
    {
        public List<QueuedFile> Files = [];
        public IReadOnlySet<string> Listed = new HashSet<string>();
        public Task<List<string>>? Leftovers;
        /// <summary>The patches this pass may apply, with the files they start from.</summary>
        public PatchBases? Bases;
        /// <summary>The files the check found stale (each with where it is kept as a base, or null), deleted only once the new files fit.</summary>
        public IReadOnlyList<(string Local, string? KeepAs)> Stale = [];
        /// <summary>The bytes deleting the stale files frees.</summary>
        public long StaleBytes;
        /// <summary>A local file error ended the check; the pass has failed.</summary>
        public bool Failed;
    }

    /// <summary>
    /// Reads the manifest, checks the listed files (folders created, stale files noted, downloads
    /// queued, in manifest order) and builds the download queue into <paramref name="result"/>. A
    /// routine of its own, so what it holds of every entry is let go once the queue is built: at a
    /// big game's scale that is most of what the pass would hold while it downloads.
    /// </summary>
    private IEnumerator CheckFiles(byte[] manifestBytes, string serverPath, CheckedQueue result)
    {
        // Reading a manifest of many thousand lines takes a good part of a frame: a worker reads
        // it while the screen keeps drawing, and the check starts as soon as it is read.
        string localManifest = dataPath + ManifestName;
        var reading = new WorkerJob<ReadManifest>(() => ReadManifest.Of(manifestBytes, localManifest));
        yield return reading;
        var (outside, entries, changedHere) = reading.Result;
        // A patch needs a version the device holds: the list is asked for only when the local
        // manifest lists an older version of a file. It only saves bytes, so whatever becomes of it the pass goes on.
        var patchList = new PatchListFetch(serverPath, manifestBytes, Track);
        if (changedHere) yield return patchList.Run();
        var bases = result.Bases = new PatchBases(patchList.Patches, serverPath, BuildSettings.Current.PatchWindowBytes);
        WaitLoadList = new();
        var digests = new Dictionary<string, string?>();
        WarnSkipped(outside);
        var leftovers = result.Leftovers = _partials!.Find();
        var check = _check = UpToDateCheck.Start(entries, _files!, serverPath, WaitLoadList, digests, WarnSkipped, bases);
        yield return check;
        _check = null;
        if (check.Failure is { } broken)
        {
            FailLocally(broken);
            result.Failed = true;
            yield break;
        }
        // Building the queue of a big game takes many frames' worth of main-thread time: a worker
        // builds it from what the check found while the screen keeps drawing (nothing else changes
        // the check's queue meanwhile), and waits for the look for leftover partial files too.
        var waiting = WaitLoadList;
        var building = new WorkerJob<(List<QueuedFile>, List<string>)>(() =>
        {
            var built = QueuedFiles(waiting, digests, entries, serverPath, bases);
            // Waited for without its outcome: the sweep on the main thread takes the list, or its error.
            ((IAsyncResult)leftovers).AsyncWaitHandle.WaitOne();
            return built;
        });
        yield return building;
        var (queued, superseded) = building.Result;
        foreach (var remote in superseded) WaitLoadList.Remove(remote);
        result.Files = queued;
        result.Listed = check.ListedPaths;
        (result.Stale, result.StaleBytes) = (check.StaleFiles, check.StaleBytes);
    }

    /// <summary>
    /// Creates and drops a file in the data directory, so one that cannot be written fails the
    /// pass here naming it, rather than at the first download as that file's request.
    /// </summary>
    private static void ProveWritable(string folder)
    {
        using var probe = new FileStream(Path.Combine(folder, $".write-check.{Guid.NewGuid():N}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
    }

    /// <summary>Deletes the files the check found stale (or keeps them as patch bases), in slices between frames; a file that cannot be deleted fails the pass naming it.</summary>
    private IEnumerator DeleteStale(IReadOnlyList<(string Local, string? KeepAs)> stale)
    {
        var watch = Stopwatch.StartNew();
        foreach (var (local, keepAs) in stale)
        {
            LocalFileError? failed = null;
            try { _files!.DeleteStale(local, keepAs); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed = new LocalFileError(local, e); }
            if (failed is not null)
            {
                FailLocally(failed);
                yield break;
            }
            if (watch.Elapsed < DeleteSliceBudget) continue;
            yield return new ResumeSoon();
            watch.Restart();
        }
    }

    private static readonly TimeSpan DeleteSliceBudget = TimeSpan.FromMilliseconds(2);

    /// <summary>The listed sizes of the queued files, less what their continuable partial files already hold.</summary>
    private static long BytesToFetch(List<QueuedFile> queued, List<string> continuable)
    {
        long bytes = 0;
        foreach (var file in queued) bytes += file.Size ?? 0;
        foreach (var partial in continuable) bytes -= new FileInfo(partial) is { Exists: true } held ? held.Length : 0;
        return bytes;
    }

    private void HotComplete()
    {
        GameCommon.showmsg("热更新结束了");
        info.state = 200;
        callback?.Invoke(info.state);
    }

    internal void OnUpdateFailed(string error, SyncFailure kind)
    {
        info.state = 999;
        info.err = error;
        info.failure = kind;
    }

    /// <summary>What a pass is about to write does not fit on the data directory's volume: it fails before writing, with the figures.</summary>
    private void FailForSpace(string shortfall)
    {
        string error = dataPath + "--" + shortfall;
        Log.Error("error:" + error);
        OnUpdateFailed(error, SyncFailure.NotEnoughSpace);
    }

    /// <summary>A file of the data directory could not be read or written: the pass cannot go on, so it fails like a request.</summary>
    private void FailLocally(LocalFileError error)
    {
        Log.Error("error:" + error);
        OnUpdateFailed(error.ToString(), SyncFailures.OfLocal(error.Error));
    }

    /// <summary>Waits until the requests of a stopped sync in this data directory are back: until then their workers may still write there.</summary>
    private IEnumerator StoppedTransfersBack()
    {
        foreach (var request in StoppedTransfers.Unfinished(dataPath!)) yield return request;
    }

    private void FailManifest(string manifestUrl, string error, SyncFailure kind)
    {
        Log.Error("error:" + error);
        OnUpdateFailed(manifestUrl + "--" + error, kind);
        GameCommon.showmsg("Error:" + manifestUrl);
    }


    internal string? LocalPathOf(ManifestEntry entry)
    {
        string? local = _files!.LocalPath(entry.Path);
        if (local is null) WarnSkipped(entry);
        return local;
    }

    /// <summary>
    /// The check's queue with what each line says of its file, in queue order, and the queued URLs
    /// it leaves out. Of lines whose paths trim to one local file only the last stays queued: its
    /// content is the one that would be left, and two transfers of one file at once would write it
    /// together. Reads only what it is given, so a worker can build it.
    /// </summary>
    private static (List<QueuedFile> Queued, List<string> Superseded) QueuedFiles(OrderedDictionary<string, string> waiting,
        Dictionary<string, string?> digests, List<ManifestEntry> entries, string serverPath, PatchBases bases)
    {
        if (waiting.Count == 0) return ([], []);
        // Plain loops over collections of references: the code for them ships precompiled, so a
        // fresh process compiles nothing here.
        var lineOf = new Dictionary<string, ManifestEntry>(entries.Count, StringComparer.Ordinal);
        foreach (var entry in entries) lineOf[AssetLocation.Join(serverPath, entry.Path)] = entry;
        var fullPaths = new string[waiting.Count];
        var lastFor = new Dictionary<string, string>(waiting.Count, StringComparer.Ordinal);
        int i = 0;
        foreach (var (remote, local) in waiting) lastFor[fullPaths[i++] = Path.GetFullPath(local)] = remote;
        var queued = new List<QueuedFile>(waiting.Count);
        var superseded = new List<string>();
        i = 0;
        foreach (var (remote, local) in waiting)
        {
            if (lastFor[fullPaths[i++]] != remote) superseded.Add(remote);
            else
            {
                var line = lineOf.GetValueOrDefault(remote);
                queued.Add(new QueuedFile(remote, local, digests[remote], line?.Size, line?.Sha256, bases.For(remote)));
            }
        }
        return (queued, superseded);
    }

    /// <summary>Logs the entries that every pass skips by their path alone, before it looks at the rest.</summary>
    private static void WarnOutside(ResourceManifest manifest) => WarnSkipped(manifest.SkippedEntries);

    private static void WarnSkipped(IEnumerable<ManifestEntry> entries)
    {
        foreach (var entry in entries) WarnSkipped(entry);
    }

    /// <summary>
    /// A server manifest as the update pass takes it: the entries it skips by their path alone,
    /// those it checks, and whether the local manifest lists another version of any of them.
    /// </summary>
    private sealed record ReadManifest(List<ManifestEntry> Outside, List<ManifestEntry> Update, bool ChangedHere)
    {
        /// <summary>Reads the manifest's bytes in place, a piece at a time, so its text is never held whole beside its entries.</summary>
        public static ReadManifest Of(byte[] bytes, string localManifest)
        {
            var read = new ReadManifest([], new List<ManifestEntry>(bytes.AsSpan().Count((byte)'\n') + 1), false);
            ResourceManifest.Read(bytes, Sort, (entry, kind) => (kind switch { Kind.Outside => read.Outside, Kind.Update => read.Update, _ => null })?.Add(entry));
            return read with { ChangedHere = ListsOtherVersions(localManifest, bytes, read.Update) };
        }

        private enum Kind { Outside, Update, EditorFolder }

        private static Kind Sort(ManifestEntry entry) =>
            ResourceManifest.IsSkipped(entry) ? Kind.Outside : ManifestPaths.IsEditorFolder(entry.Path) ? Kind.EditorFolder : Kind.Update;

        // Only a hint for asking for patches: a local manifest that cannot be read asks for none.
        private static bool ListsOtherVersions(string localManifest, byte[] server, List<ManifestEntry> entries)
        {
            try
            {
                // The manifest the device completed last: nothing changed (a path it lists twice
                // aside), known without a second copy of a big game's manifest in memory.
                if (SameBytes(localManifest, server)) return false;
                return ResourceManifest.ListsOtherVersions(File.ReadAllBytes(localManifest), entries);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }

        private static bool SameBytes(string file, byte[] bytes)
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            if (stream.Length != bytes.Length) return false;
            var buffer = new byte[64 * 1024];
            for (int at = 0, n; at < bytes.Length; at += n)
            {
                n = stream.Read(buffer);
                if (n == 0 || !buffer.AsSpan(0, n).SequenceEqual(bytes.AsSpan(at, Math.Min(n, bytes.Length - at)))) return false;
            }
            return stream.Read(buffer) == 0;
        }
    }

    // A line of white space is an entry, but it names no file: not worth a warning.
    private static void WarnSkipped(ManifestEntry entry)
    {
        if (string.IsNullOrWhiteSpace(entry.Path)) Log.Info("manifest entry skipped: a line of white space names no file");
        else if (ManifestPaths.IsPlayerFile(entry.Path)) Log.Warning($"manifest entry skipped, it names the player's save or key/value store: {ManifestPaths.Shown(entry.Path)}");
        else Log.Warning($"manifest entry skipped, its path leaves the data directory: {ManifestPaths.Shown(entry.Path)}");
    }

    internal WebRequest Track(WebRequest request) => _inFlight = request;

    /// <summary>True where the data directory is the package asset directory itself (desktop editors).</summary>
    private bool SharesPackageFolder =>
        resPath is not null && dataPath is not null
        && AssetLocation.TryGetFilePath(resPath, out var packageDir)
        && string.Equals(Path.GetFullPath(packageDir).TrimEnd('/', '\\'), Path.GetFullPath(dataPath).TrimEnd('/', '\\'),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
}
