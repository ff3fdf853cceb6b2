using System.Security.Cryptography;
using System.Text;
using HotBag.Engine.Http;

namespace HotBag.Engine;

public enum WebResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, dropped, timed out, unreadable file.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status.</summary>
    ProtocolError,
}

/// <summary>
/// One GET or POST, or a read of a package asset by location (a plain path or a file:// URL).
/// It runs on a web worker: GETs over kept-alive HTTP/1.1 connections of the engine's own
/// (through the platform's proxy for the server, if any), posts over the shared HTTP client.
/// Every request has time limits (<see cref="WebLimits"/>) and a failure says what failed
/// (<see cref="Failure"/>, <see cref="IsTransient"/>). Routines
/// yield it and resume once it is done; completion always lands on the main thread, between frames.
/// This type is what callers use; its run on the worker is <see cref="RequestRun"/>'s, and where a
/// saved body goes and what it must be is <see cref="BodyTarget"/>'s.
/// </summary>
public sealed class WebRequest : IMainThreadWait, IDisposable
{
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _cancel = new();
    private readonly BodyProgress _progress = new();
    private readonly RequestRun _run;
    private HttpContent? _content;
    private BodyTarget? _target;
    private MainThreadQueue? _queue;

    private WebRequest(string url, HttpMethod method)
    {
        Url = url;
        Method = method;
        _run = new RequestRun(this);
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get);

    /// <summary>
    /// Opens a connection to the server of <paramref name="url"/> ahead of the requests that will
    /// follow, so the first of them usually finds it made (one sent before it is made opens its
    /// own): the connect (a round trip, and the network code's first use in a fresh process)
    /// overlaps the caller's own work. Does nothing for local
    /// files, requests that go through the shared client, or a server with an idle connection.
    /// A connection that cannot be made is left for those requests to report. The task completes
    /// once the connection is made or given up; callers need not wait for it.
    /// </summary>
    public static Task ConnectAhead(string url) =>
        AssetLocation.TryGetFilePath(url, out _) ? Task.CompletedTask : DirectHttp.ConnectAhead(url);

    /// <summary>A POST of form fields, sent as application/x-www-form-urlencoded.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) =>
        new(url, HttpMethod.Post) { _content = new FormUrlEncodedContent(form) };

    /// <summary>A POST of a text body with its content type.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        new(url, HttpMethod.Post) { _content = new StringContent(body, Encoding.UTF8, contentType) };

    public string Url { get; }
    public HttpMethod Method { get; }
    /// <summary>
    /// Time limit for the whole request; none unless set. The launch's small answers take
    /// <see cref="WebLimits.SmallAnswer"/>; a file download keeps none, held by the idle limit instead.
    /// </summary>
    public TimeSpan? Timeout { get; set; }
    /// <summary>Limit for the host lookup, the connect and the TLS handshake; <see cref="WebLimits.Current"/> unless set.</summary>
    public TimeSpan? ConnectLimit { get; set; }
    /// <summary>Limit for each wait on the next byte; <see cref="WebLimits.Current"/> unless set.</summary>
    public TimeSpan? IdleLimit { get; set; }

    /// <summary>The User-Agent of every request that sets none: the shell and its version.</summary>
    public static string UserAgent { get; set; } = "HotBag/" + ShellVersion();
    /// <summary>
    /// Most bytes of a body held in memory (an error answer's included); none unless set. A body
    /// announced longer fails before any of it is read, and one of unknown length (chunked, or
    /// ended by the connection's close) fails as soon as it runs past, so what the peer sends
    /// costs no more than this. The request then fails as a connection error saying so. Bodies
    /// streamed to a file are not held to it (<see cref="MaxSavedBytes"/> is their bound).
    /// </summary>
    public long? MaxBodyBytes { get; set; }
    /// <summary>
    /// Most bytes a successful body saved to a file may have (for <see cref="ContinueInto"/>, the
    /// whole file, the bytes it already holds included); none unless set. A body announced longer
    /// is refused before any of it is read, and one that runs past fails the moment its first byte
    /// too many arrives, with nothing past the bound written. The request then fails as a
    /// connection error naming the URL and both sizes, with <see cref="BodyTooLong"/> set, and
    /// leaves no file, not even one to continue: what it holds cannot be the content.
    /// </summary>
    public long? MaxSavedBytes { get; set; }
    /// <summary>True when the request failed for a body past <see cref="MaxSavedBytes"/>.</summary>
    public bool BodyTooLong { get; private set; }
    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; }
    /// <summary>HTTP status code, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>
    /// What went wrong, null on success: the URL (and the proxy, when one was used) and, in plain
    /// words, what failed ("Request aborted" alone for an abort).
    /// </summary>
    public string? Error { get; private set; }
    /// <summary>The kind of failure; <see cref="WebFailure.None"/> on success.</summary>
    public WebFailure Failure { get; private set; }
    /// <summary>
    /// Whether another try may succeed: a time limit, a refused, unreachable or reset connection,
    /// a body cut short, a lookup the resolver asked to try again, a 5xx, 408 or 429 answer.
    /// </summary>
    public bool IsTransient { get; private set; }
    /// <summary>How long an error answer asked to wait before the next try (its Retry-After), else null.</summary>
    public TimeSpan? RetryAfter { get; private set; }
    /// <summary>The proxy the request went through (without credentials), or null when it went straight.</summary>
    public Uri? Proxy { get; internal set; }
    /// <summary>The body in memory; empty when a successful body went to a file (<see cref="SaveTo"/>).</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    /// <summary>
    /// The file a successful body went to, or null when it stays in memory, or when a small body
    /// with a final path lacked its expected digest (<see cref="Expecting"/>).
    /// </summary>
    public string? SavedTo { get; private set; }
    /// <summary>The digest of a body saved with <see cref="SaveTo"/> and an algorithm (or an expected digest), else null.</summary>
    public byte[]? BodyDigest { get; private set; }
    /// <summary>True when the body has the digest given to <see cref="Expecting"/>; false without one.</summary>
    public bool DigestMatched { get; private set; }
    /// <summary>The body as UTF-8 text; a byte-order mark at its start is not part of the text, as with any text reader.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.AsSpan(Bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0));
    public bool IsSuccess => Result == WebResult.Success;
    /// <summary>Fraction of the body received so far (0 when the length is unknown).</summary>
    public float Progress => _progress.Expected > 0 ? (float)_progress.Received / _progress.Expected : IsDone ? 1 : 0;
    /// <summary>Bytes of the body in hand so far, those a continued file already held included.</summary>
    public long BytesReceived => _progress.Received;

    /// <summary>Called on the main thread when the request is done.</summary>
    public event Action<WebRequest>? Completed;

    bool IYieldCondition.KeepWaiting => !IsDone;

    /// <summary>
    /// Holds the request to <paramref name="limits"/>: their connect and idle limits, and for a
    /// <paramref name="smallAnswer"/> (a boot file, a configuration, a manifest) their whole-request limit too.
    /// </summary>
    public WebRequest HeldTo(WebLimits limits, bool smallAnswer = false)
    {
        ConnectLimit = limits.Connect;
        IdleLimit = limits.Idle;
        if (smallAnswer) Timeout = limits.SmallAnswer;
        return this;
    }

    public WebRequest SetHeader(string name, string value)
    {
        _headers[name] = value;
        return this;
    }

    /// <summary>
    /// Streams a successful body into <paramref name="path"/> (created or replaced) instead of
    /// memory, hashing it on the way when <paramref name="digest"/> is given. Error answers
    /// still land in <see cref="Bytes"/>; a failed or aborted transfer deletes the partial file.
    /// </summary>
    public WebRequest SaveTo(string path, HashAlgorithmName? digest = null)
    {
        _target = new BodyTarget(path, digest);
        return this;
    }

    /// <summary>
    /// The digest the saved body must have (<see cref="SaveTo"/>, <see cref="ContinueInto"/>); the
    /// body is hashed by its algorithm and checked once, on the worker that reads it, and
    /// <see cref="DigestMatched"/> gives the outcome. A small body, held whole in memory, goes
    /// straight to <paramref name="finalPath"/> when it has the digest, and nowhere when not; a
    /// larger one is streamed to the saved path for the caller to move. In a
    /// <see cref="RequestLine"/> a body without the digest closes the line as a failure does.
    /// </summary>
    public WebRequest Expecting(ExpectedDigest digest, string? finalPath = null)
    {
        if (_target is null) throw new InvalidOperationException("An expected digest is for a body saved to a file: call SaveTo or ContinueInto first.");
        _target.Expected = digest;
        _target.FinalPath = finalPath;
        return this;
    }

    /// <summary>
    /// Streams a successful body into <paramref name="path"/>, hashing it, and continues the file
    /// when it already holds the body's first bytes: with a <paramref name="validator"/> (what
    /// identified the content when those bytes came) the request asks only for the rest, with
    /// Range and If-Range. A partial answer is appended once the bytes already there are hashed;
    /// a whole answer (a server that ignores ranges, or changed content) replaces the file.
    /// <paramref name="answerValidator"/> runs on the worker before any body byte is written, with
    /// what identifies this answer's content for a later continuation (a strong entity tag, else
    /// the modification date; null when it has neither or the file cannot be continued).
    /// Unlike <see cref="SaveTo"/> the file is kept when the transfer fails: the caller decides.
    /// </summary>
    public WebRequest ContinueInto(string path, HashAlgorithmName digest, string? validator, Action<string?> answerValidator)
    {
        SaveTo(path, digest);
        _target!.Continuation = new BodyContinuation(validator, answerValidator);
        return this;
    }

    /// <summary>Starts the request on a web worker; its completion is handed to the running loop.</summary>
    public WebRequest Send()
    {
        BeginOnLoop();
        WebWorkers.Run(() => RunOnWorker());
        return this;
    }

    /// <summary>Counts the request as outside work of the running loop, which its completion ends.</summary>
    internal void BeginOnLoop()
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("Web requests need a running engine loop.");
        _queue = loop.MainThread;
        _queue.BeginOutstanding();
    }

    /// <summary>
    /// On a worker: runs the request and posts its completion. True when it succeeded and its
    /// body has its expected digest, when one is given (<see cref="Expecting"/>).
    /// </summary>
    internal bool RunOnWorker()
    {
        var outcome = _run.Execute();
        _queue!.PostCompletion(() => Finish(outcome));
        return _target?.Passed(outcome) ?? outcome.Result == WebResult.Success;
    }

    /// <summary>
    /// Called on the worker once a small body held whole in memory has its expected digest
    /// (<see cref="Expecting"/> with a final path), before it is written: the body can no longer
    /// fail its check, so a <see cref="RequestLine"/> sends its next request then.
    /// </summary>
    internal Action? BodyInHand { get; set; }

    /// <summary>
    /// On a worker, ahead of <see cref="RunOnWorker"/> on the same worker: starts the request and
    /// sends it when it goes over the engine's own connections, so that the server works on it
    /// while the worker still writes the body before it and hands that to the main thread.
    /// </summary>
    internal void SendAhead() => _run.SendAhead();

    /// <summary>Completes a request that was never sent, as "Request aborted".</summary>
    internal void CompleteUnsent()
    {
        var outcome = RequestOutcome.Aborted;
        _queue!.PostCompletion(() => Finish(outcome));
    }

    // What the worker's run reads of the request.
    internal Dictionary<string, string> Headers => _headers;
    internal HttpContent? Content => _content;
    internal CancellationToken AbortToken => _cancel.Token;
    internal BodyTarget? Target => _target;
    internal BodyProgress ProgressState => _progress;

    /// <summary>Stops the request; it completes as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (!IsDone) _cancel.Cancel();
    }

    private void Finish(RequestOutcome outcome)
    {
        if (IsDone) return;
        Result = outcome.Result;
        StatusCode = outcome.Status;
        Failure = outcome.Failure;
        IsTransient = outcome.Transient;
        RetryAfter = outcome.RetryAfter;
        Error = outcome.Error is not { } words || outcome.Failure == WebFailure.Aborted ? outcome.Error
            : Proxy is { } proxy ? $"{Url} (through the proxy {Http.ProxyRoute.Shown(proxy)}): {words}" : $"{Url}: {words}";
        Bytes = outcome.Body ?? Array.Empty<byte>();
        BodyDigest = outcome.Digest;
        DigestMatched = outcome.DigestMatched;
        SavedTo = outcome.SavedTo;
        BodyTooLong = outcome.TooLong;
        IsDone = true;
        Completed?.Invoke(this);
    }

    public void Dispose()
    {
        _cancel.Dispose();
        _content?.Dispose();
    }

    private static string ShellVersion()
    {
        string? version = typeof(WebRequest).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        return version is null ? "1.0.0" : version.Split('+')[0];
    }
}
