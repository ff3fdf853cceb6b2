using System.Runtime.ExceptionServices;
using HotBag.Engine.Http;

namespace HotBag.Engine;

/// <summary>
/// One request's run on a web worker: its start (which a <see cref="RequestLine"/> may make ahead
/// of its turn), the answer read over the engine's own connections, the shared client or from a
/// file, and the body held in memory or handed to its <see cref="BodyTarget"/>. It reads the
/// request's settings and reports how the request ended; the request itself is completed on the
/// main thread from that.
/// </summary>
internal sealed class RequestRun(WebRequest request)
{
    private Begun? _ahead;
    private CancellationTokenSource? _sharedIdle;
    private bool _sharedHeadIn;

    private string Url => request.Url;
    private BodyProgress Progress => request.ProgressState;

    /// <summary>
    /// Starts the request and sends it when it goes over the engine's own connections, so that
    /// the server works on it while the worker still writes the body before it.
    /// </summary>
    public void SendAhead() => _ahead = Begin();

    /// <summary>Runs the request to its end; whatever goes wrong ends as a failed outcome.</summary>
    public RequestOutcome Execute()
    {
        try { return Run(); }
        catch (Exception e) { return RequestOutcome.Failed(WebFailure.BadAnswer, e.Message); }
    }

    private RequestOutcome Run()
    {
        var begun = _ahead ?? Begin();
        _ahead = null;
        using var limit = begun.Limit;
        var token = limit.Token;
        try
        {
            begun.Failure?.Throw();
            token.ThrowIfCancellationRequested(); // aborted after it was started ahead of its turn
            if (begun.Sent is { } sent) return ReadDirect(sent, token);
            if (AssetLocation.TryGetFilePath(Url, out var path)) return ReadFile(path, token);
            return ReadShared(SharedHttp.AsynchronousGets, token);
        }
        // A cancelled request fails in whatever call it was blocked in, as the connection is closed under it.
        catch (Exception) when (token.IsCancellationRequested)
        {
            return request.AbortToken.IsCancellationRequested ? RequestOutcome.Aborted
                : RequestOutcome.Failed(WebFailure.Timeout, $"no complete answer within {WebLimits.Shown(request.Timeout!.Value)} (the request's time limit)");
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or System.Security.Authentication.AuthenticationException
            or HttpRequestException or UnauthorizedAccessException or OperationCanceledException or ObjectDisposedException)
        {
            // The shared client's idle limit closes the answer under its read, whatever that read then throws.
            if (_sharedIdle?.IsCancellationRequested == true)
                return RequestOutcome.Failed(WebFailure.IdleTimeout, _sharedHeadIn
                    ? $"no byte arrived for {WebLimits.Shown(Limits.Idle)} (idle limit)"
                    : $"no answer within {WebLimits.Shown(SharedHeadLimit(Limits))} (connect and idle limits)");
            var (kind, words, transient) = RequestFailures.Classify(e, begun.Sent is null && AssetLocation.TryGetFilePath(Url, out _));
            return RequestOutcome.Failed(kind, words, transient) with { TooLong = e is BodyTooLongException };
        }
    }

    /// <summary>The connect and idle limits of this request: its own, else the process's.</summary>
    private ConnectionLimits Limits => new(request.ConnectLimit ?? WebLimits.Current.Connect, request.IdleLimit ?? WebLimits.Current.Idle);

    /// <summary>
    /// The start of the request: its time limit under way, a continued file looked at, and a GET
    /// over the engine's own connections sent. What fails here is thrown again by <see cref="Run"/>,
    /// so a request started ahead of its turn fails in its turn, as any other.
    /// </summary>
    private Begun Begin()
    {
        var limit = CancellationTokenSource.CreateLinkedTokenSource(request.AbortToken);
        if (request.Timeout is { } t) limit.CancelAfter(t);
        try
        {
            limit.Token.ThrowIfCancellationRequested(); // aborted while it waited in its line
            if (request.Target is { Continuation: { } c } target) c.Prepare(target.Path, request.Headers);
            if (AssetLocation.TryGetFilePath(Url, out _)) return new Begun(limit, null, null);
            bool ours = DirectHttp.Handles(request.Method, Url, out var route);
            request.Proxy = route.Proxy is { } proxy ? new Uri(ProxyRoute.Shown(proxy)) : null;
            if (!ours) return new Begun(limit, null, null);
            return new Begun(limit, DirectHttp.Send(route, request.Headers, Limits, limit.Token), null);
        }
        catch (Exception e)
        {
            return new Begun(limit, null, ExceptionDispatchInfo.Capture(e));
        }
    }

    private RequestOutcome ReadDirect(SentGet sent, CancellationToken token)
    {
        var answer = DirectHttp.Answer(sent, token);
        using var body = answer.Body;
        var head = answer.Head;
        return ReadAnswer(head.Status, head.Version, head.Reason, head.ContentLength, new AnswerValidators(head.ETag, head.LastModified, head.ContentRange), body,
            RetryAfterOf(head.RetryAfter), token);
    }

    /// <summary>A Retry-After value, in seconds or as an HTTP date; null when absent or unreadable.</summary>
    internal static TimeSpan? RetryAfterOf(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (long.TryParse(value.Trim(), System.Globalization.NumberStyles.None, null, out long seconds)) return TimeSpan.FromSeconds(Math.Min(seconds, 86_400));
        if (DateTimeOffset.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var at))
        {
            var wait = at - DateTimeOffset.UtcNow;
            return wait > TimeSpan.Zero ? wait : TimeSpan.Zero;
        }
        return null;
    }

    /// <summary>
    /// Through the shared HTTP client: posts, and GETs through a proxy that is not plain HTTP. Its
    /// connect and idle limits: the head must come within both, then each read within the idle
    /// limit, or the answer is closed under the read.
    /// </summary>
    private RequestOutcome ReadShared(bool asynchronous, CancellationToken token)
    {
        var limits = Limits;
        using var idle = _sharedIdle = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (WebLimits.IsSet(limits.Idle)) idle.CancelAfter(SharedHeadLimit(limits));
        using var message = new HttpRequestMessage(request.Method, Url) { Content = request.Content };
        foreach (var (name, value) in request.Headers)
            if (!message.Headers.TryAddWithoutValidation(name, value))
                message.Content?.Headers.TryAddWithoutValidation(name, value);
        if (!request.Headers.ContainsKey("User-Agent")) message.Headers.TryAddWithoutValidation("User-Agent", WebRequest.UserAgent);
        using var response = asynchronous
            ? SharedHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).GetAwaiter().GetResult()
            : SharedHttp.Client.Send(message, HttpCompletionOption.ResponseHeadersRead, idle.Token);
        _sharedHeadIn = true;
        using var closeWhenIdle = idle.Token.Register(response.Dispose);
        using var body = new IdleWatchedStream(asynchronous ? response.Content.ReadAsStreamAsync(idle.Token).GetAwaiter().GetResult() : response.Content.ReadAsStream(idle.Token), idle, limits.Idle);
        var validators = new AnswerValidators(response.Headers.ETag?.ToString(),
            response.Content.Headers.TryGetValues("Last-Modified", out var modified) ? string.Join(",", modified) : null,
            response.Content.Headers.ContentRange?.ToString());
        var retryAfter = response.Headers.RetryAfter is { } after ? after.Delta ?? (after.Date is { } date ? Max(date - DateTimeOffset.UtcNow, TimeSpan.Zero) : null) : null;
        return ReadAnswer((int)response.StatusCode, response.Version.ToString(), response.ReasonPhrase, response.Content.Headers.ContentLength ?? -1, validators, body, retryAfter, token);
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>The shared client connects inside its send, so the wait for the head holds the connect limit and the idle limit together.</summary>
    private static TimeSpan SharedHeadLimit(ConnectionLimits limits) => limits.Idle + (WebLimits.IsSet(limits.Connect) ? limits.Connect : TimeSpan.Zero);

    private RequestOutcome ReadAnswer(int status, string version, string? reason, long length, AnswerValidators validators, Stream body, TimeSpan? retryAfter, CancellationToken token)
    {
        Progress.Expected = length;
        bool success = status is >= 200 and <= 299;
        var target = request.Target;
        if (target?.Continuation is { } continuation) return ContinueBody(target, continuation, status, version, reason, length, validators, body, retryAfter, token);
        if (success && target is not null) return target.Save(HeldToSavedBound(body, 0), status, length, Progress, request.BodyInHand, token);
        var bytes = ReadBody(body, length, token);
        return success
            ? new RequestOutcome(WebResult.Success, status, null, bytes)
            : RequestOutcome.ErrorAnswer(status, $"HTTP/{version} {status} {reason}", bytes, retryAfter);
    }

    private RequestOutcome ReadFile(string path, CancellationToken token)
    {
        if (!File.Exists(path)) return RequestOutcome.Failed(WebFailure.Local, "no such file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        long length = Progress.Expected = stream.Length;
        if (request.Target is { } target) return target.Save(HeldToSavedBound(stream, 0), 200, length, Progress, request.BodyInHand, token);
        return new RequestOutcome(WebResult.Success, 200, null, ReadBody(stream, length, token));
    }

    private RequestOutcome ContinueBody(BodyTarget target, BodyContinuation continuation, int status, string version, string? reason, long length,
        AnswerValidators validators, Stream body, TimeSpan? retryAfter, CancellationToken token)
    {
        string path = target.Path;
        long from = status == 206 ? continuation.StartOf(validators.ContentRange) : 0;
        if (status is < 200 or > 299 || from < 0)
        {
            // An unusable answer to a continuation (a range the file does not fit, a malformed
            // one) leaves a file that cannot be continued: it starts over next time.
            if (continuation.Asked && (status == 416 || from < 0)) BodyContinuation.Restart(path, continuation);
            if (from < 0) throw new RequestFailedException(WebFailure.BadAnswer, $"The server answered the continuation with an unexpected range \"{validators.ContentRange}\".");
            var bytes = ReadBody(body, length, token);
            return RequestOutcome.ErrorAnswer(status, $"HTTP/{version} {status} {reason}", bytes, retryAfter);
        }
        if (length >= 0) Progress.Expected = from + length;
        try
        {
            var bounded = HeldToSavedBound(body, from);
            continuation.Seen(validators.Identity);
            return target.Continue(bounded, status, from, length, Progress, token);
        }
        catch (BodyTooLongException)
        {
            BodyContinuation.Restart(path, continuation);
            throw;
        }
    }

    /// <summary>
    /// The body held to <see cref="WebRequest.MaxSavedBytes"/> for a file that already holds
    /// <paramref name="already"/> bytes; an announced length past it is refused here, unread.
    /// </summary>
    private Stream HeldToSavedBound(Stream body, long already)
    {
        if (request.MaxSavedBytes is not { } most) return body;
        if (Progress.Expected > most || already > most)
            throw new BodyTooLongException($"the answer announces {Math.Max(Progress.Expected, already)} bytes, more than the {most} bytes the file may have.");
        return new BoundedBody(body, most - already,
            () => new BodyTooLongException($"{most + 1} bytes arrived, more than the {most} bytes the file may have; the transfer stopped there."));
    }

    /// <summary>Bytes taken at once for a body of announced length; past them the array grows as bytes arrive.</summary>
    private const int FirstBodyBuffer = 1 << 20;

    /// <summary>
    /// Reads a body into memory. One of announced length ends in one array of that length, but the
    /// array grows by doubling as bytes arrive instead of being taken whole up front: an announced
    /// length is only a claim, and memory stays within three times the bytes received plus 1 MiB.
    /// Neither kind reads past <see cref="WebRequest.MaxBodyBytes"/>.
    /// </summary>
    internal byte[] ReadBody(Stream stream, long length, CancellationToken token)
    {
        long most = Math.Min(request.MaxBodyBytes ?? long.MaxValue, Array.MaxLength);
        if (length > most) throw new RequestFailedException(WebFailure.TooLarge, $"The body of {length} bytes is more than the {most} bytes this request takes.");
        if (length >= 0)
        {
            var buffer = new byte[Math.Min(length, FirstBodyBuffer)];
            int offset = 0;
            while (offset < length)
            {
                token.ThrowIfCancellationRequested();
                if (offset == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(length, 2L * buffer.Length));
                int n = stream.Read(buffer, offset, buffer.Length - offset);
                if (n == 0) throw new RequestFailedException(WebFailure.BodyCutShort, $"The body ended after {offset} of {length} bytes.");
                offset += n;
                Progress.Set(offset);
            }
            return buffer;
        }
        using var memory = new MemoryStream();
        var chunk = new byte[1 << 16];
        int read;
        // One byte past the limit at most: enough to know the body runs past it.
        while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, most + 1 - memory.Length))) > 0)
        {
            token.ThrowIfCancellationRequested();
            if (memory.Length + read > most) throw new RequestFailedException(WebFailure.TooLarge, $"The body runs past the {most} bytes this request takes.");
            memory.Write(chunk, 0, read);
            Progress.Add(read);
        }
        return memory.ToArray();
    }

    /// <summary>A started request (<see cref="Begin"/>): its time limit, the GET it sent, or what failed.</summary>
    private sealed record Begun(CancellationTokenSource Limit, SentGet? Sent, ExceptionDispatchInfo? Failure);
}
