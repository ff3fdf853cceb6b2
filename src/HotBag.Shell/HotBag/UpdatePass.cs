using System.Collections;
using System.Diagnostics;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag;

/// <summary>
/// The update pass of a <see cref="HotUpDate"/>, as one flow of routine steps on its component:
/// the signed manifest fetched and accepted, the listed files checked (<see cref="UpToDateCheck"/>
/// hands its files to fetch over in a <see cref="FetchList"/>), the download queue prepared on a
/// worker (its sizes, the partial files it continues, those it sweeps), the free space compared,
/// the stale files deleted in slices, the downloads run (<see cref="DownloadQueue"/>) and the local
/// manifest written last. A pass that fails at one resource root moves to the next; a body that is
/// not the listed one starts it once more from a manifest fetched past caches. Every step that
/// touches the component's state runs on the main thread; what takes long runs on workers, so no
/// frame waits for the whole queue.
/// </summary>
internal sealed class UpdatePass(HotUpDate sync, string dataPath, HotUpDateFiles files, LastGoodRecord lastGood, PartialFiles partials)
{
    private const string ManifestName = HotBagConfig.ConfigName;
    /// <summary>The content bases this sync may use, in preference order, and the one in use.</summary>
    private List<string>? _roots;
    private int _root;
    /// <summary>The retries at the root in use, kept across a restart there so its back-off allowance holds for both passes.</summary>
    private (int Root, SyncRetries? Retries)? _retries;
    private UpToDateCheck? _check;
    /// <summary>Writes of the data directory's files under way on a worker, which a stop leaves to finish.</summary>
    private WorkerJob<bool>? _writing;

    /// <summary>The running pass's downloads, once they are prepared; null before and after a pass that failed before them.</summary>
    public DownloadQueue? Downloads { get; private set; }

    /// <summary>Starts the pass; a local file error anywhere in it fails the pass (999) rather than leaving it where it was.</summary>
    public void Start(bool restarted = false)
    {
        _roots ??= ResourceRoots();
        sync.StartRoutine(sync.FailingLocally(Run(restarted)));
    }

    /// <summary>
    /// Stops the check and the downloads at once; returns the aborted requests and a write under
    /// way on a worker, which are still out until they come back.
    /// </summary>
    public IReadOnlyList<IMainThreadWait> Stop()
    {
        _check?.Cancel();
        var stopped = new List<IMainThreadWait>(Downloads?.Stop() ?? []);
        if (_writing is { } writing) stopped.Add(writing);
        return stopped;
    }

    /// <summary>
    /// The content bases of the pass: <see cref="HotBagConfig.ServerPath"/>, then, where the build
    /// settings allow more resource roots, the further ones in preference order.
    /// </summary>
    private static List<string> ResourceRoots()
    {
        var roots = new List<string> { HotBagConfig.Run.ServerPath };
        if (BuildSettings.Current.MoreResourceRoots)
            roots.AddRange(HotBagConfig.Run.FallbackServerPaths.Where(r => !roots.Contains(r, StringComparer.Ordinal)));
        return roots;
    }

    /// <summary>The retries at the root in use, or null where the build settings turn none on; back-offs run as routines of the component.</summary>
    private SyncRetries? RetriesAtRoot()
    {
        if (_retries is { } kept && kept.Root == _root) return kept.Retries;
        var retries = BuildSettings.Current.SyncRetries is { } policy
            ? new SyncRetries(policy, (delay, action) => sync.StartRoutine(AfterDelay(delay, action)))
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
        Start();
        return true;
    }

    /// <summary>
    /// The update pass: fetch and verify the server manifest, then fetch every missing or different
    /// file. A body that differs from its digest means a publish landed during the pass: the pass
    /// starts once more from a manifest fetched past any cache, and fails only if that happens again.
    /// </summary>
    private IEnumerator Run(bool restarted)
    {
        var info = sync.info;
        info.state = 103;
        info.msg = "正在校验资源";
        GameCommon.showmsg("开始热更新服务器的资源");
        string serverPath = _roots![_root];
        var guard = new ReleaseGuard(dataPath, BuildSettings.Current.ContentVersion);
        var retries = RetriesAtRoot();

        // Nothing in the data directory is touched until the manifest is known to be the publisher's.
        var fetch = new ManifestFetch(serverPath, guard, new KeyTrust(dataPath, BuildSettings.Current.ManifestPublicKey), sync.Track, retries);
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
            sync.Complete();
            yield break;
        }
        guard.Accept(fetch.Release!);

        yield return sync.StoppedTransfersBack();
        Directory.CreateDirectory(dataPath);
        ProveWritable(dataPath);
        var plan = new CheckedQueue();
        yield return CheckFiles(manifestBytes, serverPath, plan);
        if (plan.Failed) yield break;
        var (queued, listed) = (plan.Files, plan.Listed);
        info.maxcount = sync.WaitLoadList.Count;
        info.indexcount = 0;

        // Preparing the queue of a big game reads every queued file's line and the full paths of
        // the partial files found: a worker does it while the screen keeps drawing.
        var rules = new FetchRules(fetch.Release!.DigestNamed ? serverPath : null, retries, RefetchOtherBodies: restarted);
        int inFlight = BuildSettings.Current.DownloadsInFlight;
        var (found, kept) = (plan.Leftovers, plan.Bases!.Kept);
        var preparing = new WorkerJob<PreparedQueue>(() => PreparedQueue.Of(queued, inFlight, partials, listed, rules, found, kept));
        yield return preparing;
        var (downloads, unused, bytesToFetch) = preparing.Result;
        Downloads = downloads;
        PartialFiles.Remove(unused);
        // Reading the volume's free space takes milliseconds (the mount table): a worker reads it.
        long freed = plan.StaleBytes;
        var room = bytesToFetch > 0 ? new WorkerJob<string?>(() => FreeSpace.Shortfall(dataPath, bytesToFetch, freed)) : null;
        if (room is not null) yield return room;
        if (room?.Result is { } shortfall)
        {
            Downloads = null;
            sync.FailForSpace(shortfall);
            yield break;
        }
        // Only now, with the new files known to fit, do the stale ones go: until here the installed set
        // is whole. The record of the last completed set drops it first, with a write flushed to disk:
        // a worker waits that out.
        if (plan.Stale.Count > 0) yield return OnWorker(lastGood.Broken);
        yield return DeleteStale(plan.Stale);
        if (info.state == 999)
        {
            Downloads = null;
            yield break;
        }
        if (queued.Count > 0)
        {
            info.state = 104;
            info.msg = "正在更新";
        }
        downloads.Finished += file => sync.downloadFiles.Add(file.Local);
        downloads.Start();
        // The queue starts the next download as soon as one finishes; the progress follows each
        // completion as it is served, so it reads n - 1 of n until the pass moves on to 105, which
        // comes once the manifest is written, with the count of n.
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
                Start(restarted: true);
                yield break;
            }
            if (MovedToNextRoot(failed + "--" + downloads.Problem)) yield break;
            Log.Error("error:" + downloads.Problem);
            sync.OnUpdateFailed(failed, downloads.FailureKind);
            yield break;
        }
        if (downloads.LocalError is { } local)
        {
            sync.FailLocally(local);
            yield break;
        }
        // The local manifest last, then the record of the completed set (a write flushed to disk), on
        // a worker; the count reaches the last file together with 105, as the screens expect.
        yield return OnWorker(() =>
        {
            File.WriteAllBytes(dataPath + ManifestName, manifestBytes);
            lastGood.Completed(manifestBytes);
        });
        info.indexcount = downloads.FinishedCount;
        info.state = 105;
        info.msg = "资源加载完成";
        sync.downloadFiles = new();
        sync.WaitLoadList = new();
        yield return new WaitSeconds(0.1);
        sync.Complete();
    }

    /// <summary>What the check leaves the downloads: the queue, the listed names no partial file may take, and the partial files found.</summary>
    private sealed class CheckedQueue
    {
        public IReadOnlyList<QueuedFile> Files = [];
        public IReadOnlySet<string> Listed = new HashSet<string>();
        public List<string> Leftovers = [];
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
    /// queued, in manifest order) into <paramref name="result"/>. A routine of its own, so what it
    /// holds of every entry is let go once the check is over: at a big game's scale that is most
    /// of what the pass would hold while it downloads.
    /// </summary>
    private IEnumerator CheckFiles(byte[] manifestBytes, string serverPath, CheckedQueue result)
    {
        // Reading a manifest of many thousand lines takes a good part of a frame: a worker reads
        // it while the screen keeps drawing, and the check starts as soon as it is read.
        string localManifest = dataPath + ManifestName;
        var reading = new WorkerJob<ServerManifestEntries>(() => ServerManifestEntries.Of(manifestBytes, localManifest));
        yield return reading;
        var (outside, entries, changedHere) = reading.Result;
        // A patch needs a version the device holds: the list is asked for only when the local
        // manifest lists an older version of a file. It only saves bytes, so whatever becomes of it the pass goes on.
        var patchList = new PatchListFetch(serverPath, manifestBytes, sync.Track);
        if (changedHere) yield return patchList.Run();
        var bases = result.Bases = new PatchBases(patchList.Patches, serverPath, BuildSettings.Current.PatchWindowBytes);
        var queue = new FetchList(sync.WaitLoadList = new(), bases);
        SkippedEntries.Warn(outside);
        // The data directory is walked for leftover partial files while the check runs (it makes none).
        var leftovers = partials.Find();
        var check = _check = UpToDateCheck.Start(entries, files, serverPath, queue, SkippedEntries.Warn, bases, sync.SliceBudget);
        yield return check;
        _check = null;
        if (check.Failure is { } broken)
        {
            sync.FailLocally(broken);
            result.Failed = true;
            yield break;
        }
        if (queue.NeedsResolving)
        {
            var resolving = new WorkerJob<List<string>>(queue.Resolve);
            yield return resolving;
            queue.Drop(resolving.Result);
        }
        // Yielded only while at work: a routine waiting on work already done would wait for a frame.
        if (leftovers.KeepWaiting) yield return leftovers;
        result.Leftovers = leftovers.Result;
        result.Files = queue.Files;
        result.Listed = check.ListedPaths;
        (result.Stale, result.StaleBytes) = (check.StaleFiles, check.StaleBytes);
    }

    /// <summary>
    /// Writes files of the data directory on a worker as a routine step: its log lines are written
    /// on the main thread once it is done, and what it throws is thrown in the routine there.
    /// </summary>
    private IEnumerator OnWorker(Action work)
    {
        HeldLogLines? held = null;
        var job = _writing = new WorkerJob<bool>(() =>
        {
            using var lines = held = Log.Hold();
            work();
            return true;
        });
        yield return job;
        _writing = null;
        held?.WriteOut();
        _ = job.Result;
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
            try { HotUpDateFiles.DeleteStale(local, keepAs); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed = new LocalFileError(local, e); }
            if (failed is not null)
            {
                sync.FailLocally(failed);
                yield break;
            }
            if (watch.Elapsed < (sync.SliceBudget ?? DeleteSliceBudget)) continue;
            yield return new ResumeSoon();
            watch.Restart();
        }
    }

    private static readonly TimeSpan DeleteSliceBudget = TimeSpan.FromMilliseconds(2);

    private void FailManifest(string manifestUrl, string error, SyncFailure kind)
    {
        Log.Error("error:" + error);
        sync.OnUpdateFailed(manifestUrl + "--" + error, kind);
        GameCommon.showmsg("Error:" + manifestUrl);
    }

    /// <summary>
    /// The download queue made on a worker, with what the main thread does before it starts: the
    /// partial files found that the pass cannot use (to be removed) and the bytes it fetches (to
    /// compare with the free space).
    /// </summary>
    private sealed record PreparedQueue(DownloadQueue Queue, List<string> Unused, long BytesToFetch)
    {
        public static PreparedQueue Of(IReadOnlyList<QueuedFile> queued, int inFlight, PartialFiles partials, IReadOnlySet<string> listed,
            FetchRules rules, List<string> found, IEnumerable<string> bases)
        {
            var queue = new DownloadQueue(queued, inFlight, partials, listed, rules);
            var continuable = queue.ContinuablePartials().ToList();
            return new PreparedQueue(queue, PartialFiles.Unused(found, continuable, listed, bases), BytesOf(queued, continuable));
        }

        /// <summary>The listed sizes of the queued files, less what their continuable partial files already hold.</summary>
        private static long BytesOf(IReadOnlyList<QueuedFile> queued, List<string> continuable)
        {
            long bytes = 0;
            foreach (var file in queued) bytes += file.Size ?? 0;
            foreach (var partial in continuable) bytes -= new FileInfo(partial) is { Exists: true } held ? held.Length : 0;
            return bytes;
        }
    }
}
