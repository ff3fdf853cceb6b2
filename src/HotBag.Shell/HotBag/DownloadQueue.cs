using System.Security.Cryptography;
using HotBag.Engine;

namespace HotBag;

/// <summary>
/// Fetches the files of an update pass, up to a given number at once, in manifest order of
/// starting. Each body is checked against its digest and moved under its listed name only
/// then. The first failure starts nothing new, cancels the transfers in flight and discards
/// their partial files; the queue is done once none is left in flight. Large bodies go through
/// <see cref="PartialFiles"/>, so one cut short can be continued by a later pass. The requests
/// go into a <see cref="RequestLine"/> a little ahead of their turn: the worker that finishes a
/// body checks its digest and sends the next request itself, so the transfers do not wait for
/// the main thread (which may be drawing a frame), while the number at once stays as set.
/// Accepting, counting and failing run here on the main thread, in the completions, in order.
/// With retries (<see cref="FetchRules"/>) a passing failure is tried again after its back-off
/// (a large body continuing from the bytes already there), and a 404, or a body other than the
/// listed one in a restarted pass, is fetched once more past any cache, before it counts.
/// A file with a <see cref="PatchSource"/> is fetched as its patch instead (outside the line, so
/// a missing patch closes nothing), applied on a pool thread and checked against its digest;
/// should any of that fail it is fetched whole in the same pass. At most as many patches as
/// downloads at once are under way.
/// </summary>
internal sealed class DownloadQueue
{
    private readonly IReadOnlyList<QueuedFile> _files;
    private readonly int _inFlight;
    private readonly PartialFiles _partials;
    private readonly IReadOnlySet<string> _listed;
    /// <summary>Requests in the line at most (running and waiting): more small files than a slow frame's drawing takes to fetch.</summary>
    private const int Ahead = 256;
    private readonly List<Transfer> _active = new();
    private readonly FetchRules _rules;
    /// <summary>Files waiting out a back-off before their next try.</summary>
    private readonly HashSet<QueuedFile> _backingOff = new();
    private readonly RequestLine _line;
    private int _next;
    private long _bytesFinished;
    private long _bytesToFetch;
    private int _patchesUnderWay;
    /// <summary>Set when nothing more is accepted, so a patch being applied stops early.</summary>
    private volatile bool _cancelled;
    private bool _stopped;

    /// <param name="listed">Full paths of every file the manifest lists; no partial file takes one of these names.</param>
    public DownloadQueue(IReadOnlyList<QueuedFile> files, int inFlight, PartialFiles partials, IReadOnlySet<string> listed, FetchRules? rules = null)
    {
        _files = files;
        _inFlight = Math.Max(1, inFlight);
        _rules = rules ?? FetchRules.Plain;
        // With retries a failed request does not end the line: this queue decides whether it is final.
        _line = new RequestLine(_inFlight, closeOnFailure: _rules.Retries is null);
        _partials = partials;
        _listed = listed;
        _bytesToFetch = ListedSizes(files);
    }

    /// <summary>A file was checked and put under its listed name.</summary>
    public event Action<QueuedFile>? Finished;

    /// <summary>The remote URL of the first file that failed (without its version query), or null.</summary>
    public string? FailedAt { get; private set; }
    /// <summary>What went wrong with that file, for the log.</summary>
    public string? Problem { get; private set; }
    /// <summary>
    /// The first failure was a body that is not the listed one (a publish since the manifest was
    /// read): its digest differs from the listed one, or it runs past the listed size.
    /// </summary>
    public bool DigestMismatch { get; private set; }
    /// <summary>What kind of failure the first one was, for the screens.</summary>
    public SyncFailure FailureKind { get; private set; }
    /// <summary>The first error reading or writing a local file, which fails the pass like a failed request.</summary>
    public LocalFileError? LocalError { get; private set; }
    public bool IsDone => _active.Count == 0 && _backingOff.Count == 0 && (FailedAt is not null || LocalError is not null || _next == _files.Count);

    /// <summary>
    /// The listed sizes of all queued files together, at most <see cref="long.MaxValue"/> (sizes only
    /// guide the bar, so a manifest whose sizes add up past it is not refused); -1 when a line gives none.
    /// A file that comes as a patch counts the patch's size, and its whole size once the patch fails.
    /// </summary>
    public long BytesToFetch => _bytesToFetch;

    /// <summary>Bytes of the queued files in hand: the finished ones and what has arrived of those in the line.</summary>
    public long BytesDone => _active.Aggregate(_bytesFinished, (sum, t) => Saturated(sum, t.Request.BytesReceived));

    /// <summary>The partial files this pass may continue; any other partial file is of no use to it.</summary>
    public IEnumerable<string> ContinuablePartials() =>
        _files.Select(f => PartialFiles.PartialPath(f, _listed)).OfType<string>();

    /// <summary>Files checked and put under their listed names so far.</summary>
    public int FinishedCount { get; private set; }

    public void Start() => StartMore();

    /// <summary>
    /// Abandons the queue at once (the sync was stopped): nothing more is started or accepted;
    /// continuable partial files stay. Returns the aborted requests, which are still out until
    /// their workers come back.
    /// </summary>
    public IReadOnlyList<WebRequest> Stop()
    {
        _stopped = true;
        _backingOff.Clear();
        _cancelled = true;
        _line.Close();
        var aborted = _active.Select(t => t.Request).ToList();
        foreach (var request in aborted) request.Abort();
        _active.Clear();
        return aborted;
    }

    private void StartMore()
    {
        while (!_stopped && FailedAt is null && LocalError is null && _active.Count < Math.Max(_inFlight, Ahead) && _next < _files.Count)
        {
            // Patches keep manifest order with the rest: the next file waits for a patch's turn.
            if (_files[_next].Patch is not null && _patchesUnderWay >= _inFlight) break;
            Launch(Begin(_files[_next++], default));
        }
    }

    private void Launch(Transfer transfer)
    {
        _active.Add(transfer);
        transfer.Request.Completed += _ => OnCompleted(transfer);
    }

    private Transfer Begin(QueuedFile file, Attempt attempt)
    {
        if (file.Patch is { } patch) return BeginPatch(file, patch);
        string url = _rules.UrlOf(file);
        if (attempt.PastCaches) url = ResourceUrls.PastCaches(url);
        if (PartialFiles.PartialPath(file, _listed) is not { } partial)
            return new Transfer(file, _line.Add(HotUpDateFiles.RequestChecked(url, file)), null, attempt);
        string? validator = PartialFiles.ValidatorOf(partial, file.Size);
        if (validator is not null) Log.Info($"continuing {file.Remote} from byte {new FileInfo(partial).Length}");
        var request = HotUpDateFiles.HeldToBounds(WebRequest.Get(url), file.Size)
            .ContinueInto(partial, file.CheckedBy, validator, seen => PartialFiles.Remember(partial, seen))
            .Expecting(file.Expected);
        _line.Add(request);
        return new Transfer(file, request, partial, attempt);
    }

    private void OnCompleted(Transfer transfer)
    {
        if (_stopped || !_active.Remove(transfer)) return;
        Settling(transfer, () => Settle(transfer));
    }

    private void Settling(Transfer transfer, Action settle)
    {
        try { settle(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { FailLocally(transfer.File, e); }
        StartMore();
    }

    private void FailLocally(QueuedFile file, Exception e)
    {
        LocalError ??= new LocalFileError(file.Local, e);
        _backingOff.Clear();
        _cancelled = true;
        _line.Close();
        foreach (var other in _active) other.Request.Abort();
    }

    private void Settle(Transfer transfer)
    {
        if (transfer.File.Patch is { } patch)
        {
            SettlePatch(transfer, patch);
            return;
        }
        var (file, request, partial, attempt) = transfer;
        // Cancelled: stopped for an earlier failure, or never sent after it.
        bool cancelled = FailedAt is not null || LocalError is not null;
        if (!request.IsSuccess && !cancelled && TryAgain(transfer)) return;
        if (!request.IsSuccess)
        {
            // A transfer cancelled for another's failure is discarded; one that broke itself keeps
            // a continuable partial for the next pass.
            if (partial is not null && (cancelled || !PartialFiles.IsContinuable(partial))) PartialFiles.Discard(partial);
            if (!cancelled) Fail(file.Remote, Named(request), digestMismatch: request.BodyTooLong && file.Size is not null, SyncFailures.Of(request));
        }
        else if (!request.DigestMatched)
        {
            HotUpDateFiles.Discard(request);
            if (partial is not null) PartialFiles.Discard(partial);
            if (RefetchPastCaches(transfer, "its body is not the listed one")) return;
            Fail(file.Remote, DigestProblem(request, file), digestMismatch: file.Digest is not null, SyncFailure.DamagedOnServer);
        }
        else
        {
            HotUpDateFiles.Accept(request, file.Local);
            if (partial is not null) PartialFiles.Discard(partial);
            _bytesFinished = Saturated(_bytesFinished, file.Size ?? request.BytesReceived);
            FinishedCount++;
            Finished?.Invoke(file);
        }
    }

    /// <summary>
    /// Sends a failed file's request again when the rules allow: a 404 (or, in a restarted pass, a
    /// body past its listed size) at once past any cache, a passing failure after its back-off,
    /// continuing a large body from what is there. False when the failure is final.
    /// </summary>
    private bool TryAgain(Transfer transfer)
    {
        var (file, request, partial, attempt) = transfer;
        if (_rules.Retries is not { } retries) return false;
        // A body past its listed size leaves nothing to continue; a 404 keeps what a partial holds.
        bool notTheListedBody = request.BodyTooLong && file.Size is not null;
        if ((RetryableFailure.IsNotFound(request) || notTheListedBody) && RefetchPastCaches(transfer, request.Error ?? "not found")) return true;
        if (!retries.TryDelay(attempt.Retries + 1, request, out var delay)) return false;
        if (partial is not null && !PartialFiles.IsContinuable(partial)) PartialFiles.Discard(partial);
        Log.Warning($"{request.Url}: {request.Error}; trying again in {delay.TotalSeconds:0.##} s (retry {attempt.Retries + 1})");
        _backingOff.Add(file);
        retries.After(delay, () =>
        {
            if (!_backingOff.Remove(file) || _stopped || FailedAt is not null || LocalError is not null) return;
            // A partial file that cannot be read fails the pass, as in a completion.
            try { Launch(Begin(file, attempt with { Retries = attempt.Retries + 1 })); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { FailLocally(file, e); }
        });
        return true;
    }

    /// <summary>
    /// Fetches a file once more with a token no cache has seen, when the rules allow it and it has
    /// not been tried so: a cache may hold a 404 from before the file arrived, or another version's
    /// bytes under this URL (a static origin ignores the query a cache keys on).
    /// </summary>
    private bool RefetchPastCaches(Transfer transfer, string problem)
    {
        var (file, request, _, attempt) = transfer;
        bool allowed = _rules.Retries is not null && !attempt.PastCaches
            && ((!request.IsSuccess && RetryableFailure.IsNotFound(request)) || _rules.RefetchOtherBodies);
        if (!allowed || _stopped || FailedAt is not null || LocalError is not null) return false;
        Log.Warning($"{request.Url}: {problem}; fetching it once more past any cache");
        Launch(Begin(file, attempt with { PastCaches = true }));
        return true;
    }

    private Transfer BeginPatch(QueuedFile file, PatchSource patch)
    {
        _patchesUnderWay++;
        var request = WebRequest.Get(patch.Url);
        request.MaxBodyBytes = HotUpDateFiles.ErrorAnswerMaxBytes;
        request.MaxSavedBytes = patch.Patch.Size;
        return new Transfer(file, request.SaveTo(HotUpDateFiles.TemporaryPath(file.Local)).Send(), null, default);
    }

    /// <summary>A patch has come (or not): applied on a pool thread, the file stays under way until <see cref="Applied"/>.</summary>
    private void SettlePatch(Transfer transfer, PatchSource patch)
    {
        var (file, request, _, _) = transfer;
        bool cancelled = FailedAt is not null || LocalError is not null;
        if (cancelled || !request.IsSuccess)
        {
            _patchesUnderWay--;
            HotUpDateFiles.Discard(request);
            File.Delete(patch.BasePath);
            if (!cancelled) Whole(file, $"patch did not come: {request.Error ?? request.Url + ": request failed"}");
            return;
        }
        _active.Add(transfer);
        string output = HotUpDateFiles.TemporaryPath(file.Local);
        string patchFile = request.SavedTo!;
        long size = file.Size ?? 0;
        var mainThread = EngineLoop.Current!.MainThread;
        mainThread.BeginOutstanding();
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            byte[]? digest = null;
            string? problem = null;
            try { digest = FilePatch.Apply(patch.BasePath, patchFile, output, patch.WindowLimit, size, () => _cancelled, file.CheckedBy); }
            // Whatever goes wrong here, the file still comes whole; thrown on a pool thread, it would end the process.
            catch (Exception e) { problem = e is InvalidDataException or IOException or UnauthorizedAccessException ? e.Message : e.ToString(); }
            mainThread.PostCompletion(() => Applied(transfer, output, digest, problem));
        }, null);
    }

    private void Applied(Transfer transfer, string output, byte[]? digest, string? problem)
    {
        var (file, request, _, _) = transfer;
        var patch = file.Patch!;
        bool stopped = _stopped || !_active.Remove(transfer);
        if (!stopped) _patchesUnderWay--;
        Settling(transfer, () =>
        {
            HotUpDateFiles.Discard(request);
            File.Delete(patch.BasePath);
            bool cancelled = stopped || FailedAt is not null || LocalError is not null;
            problem ??= file.Expected.Matches(digest) ? null
                : $"the patched file's digest {Convert.ToHexStringLower(digest ?? [])} differs from the manifest's {file.CheckedDigest}";
            if (cancelled || problem is not null)
            {
                File.Delete(output);
                if (!cancelled) Whole(file, $"patch {request.Url} not applied: {problem}");
                return;
            }
            File.Move(output, file.Local, overwrite: true);
            _bytesFinished = Saturated(_bytesFinished, patch.Patch.Size);
            FinishedCount++;
            Finished?.Invoke(file);
        });
    }

    /// <summary>The patch of <paramref name="file"/> failed: it comes whole, in this pass, and counts its whole size.</summary>
    private void Whole(QueuedFile file, string reason)
    {
        Log.Write(LogLevel.Warning, "sync", $"{reason}; fetching {file.Remote} whole");
        if (_bytesToFetch >= 0) _bytesToFetch = Saturated(_bytesToFetch - file.Patch!.Patch.Size, file.Size ?? 0);
        Launch(Begin(file with { Patch = null }, default));
    }

    private void Fail(string remote, string problem, bool digestMismatch, SyncFailure kind)
    {
        if (FailedAt is null) (FailedAt, Problem, DigestMismatch, FailureKind) = (remote, problem, digestMismatch, kind);
        _backingOff.Clear();
        _cancelled = true;
        _line.Close();
        foreach (var other in _active) other.Request.Abort();
    }

    /// <summary>The request's error, with the URL it was made to unless the error names it already.</summary>
    private static string Named(WebRequest request)
    {
        string error = request.Error ?? "request failed";
        return error.Contains(request.Url, StringComparison.Ordinal) ? error : $"{request.Url}: {error}";
    }

    private static long ListedSizes(IReadOnlyList<QueuedFile> files)
    {
        long sum = 0;
        foreach (var file in files)
        {
            if ((file.Patch?.Patch.Size ?? file.Size) is not { } size) return -1;
            sum = Saturated(sum, size);
        }
        return sum;
    }

    private static long Saturated(long sum, long more) => more > long.MaxValue - sum ? long.MaxValue : sum + more;

    private static string DigestProblem(WebRequest request, QueuedFile file) => file.Digest is null
        ? $"{request.Url} has no digest in the manifest"
        : $"{request.Url} {(file.Sha256 is null ? "digest" : "SHA-256")} {Convert.ToHexStringLower(request.BodyDigest ?? [])} differs from the manifest's {file.CheckedDigest}";

    private sealed record Transfer(QueuedFile File, WebRequest Request, string? Partial, Attempt Attempt);

    /// <summary>How often a file has been tried again, and whether this try goes past caches.</summary>
    private readonly record struct Attempt(int Retries, bool PastCaches);
}
