namespace HotBag.Engine;

/// <summary>
/// How a request ended, as its worker hands it to the main thread; a failure's error is its plain
/// words, without the URL. <paramref name="DigestMatched"/>: the body had the expected digest.
/// </summary>
internal readonly record struct RequestOutcome(WebResult Result, int Status, string? Error, byte[]? Body, byte[]? Digest = null, string? SavedTo = null,
    bool TooLong = false, WebFailure Failure = WebFailure.None, bool Transient = false, TimeSpan? RetryAfter = null, bool DigestMatched = false)
{
    public static RequestOutcome Aborted => new(WebResult.ConnectionError, 0, "Request aborted", null, Failure: WebFailure.Aborted);

    public static RequestOutcome Failed(WebFailure kind, string words, bool? transient = null) =>
        new(WebResult.ConnectionError, 0, words, null, Failure: kind, Transient: transient ?? RequestFailures.IsTransient(kind, 0));

    public static RequestOutcome ErrorAnswer(int status, string statusLine, byte[] body, TimeSpan? retryAfter) =>
        new(WebResult.ProtocolError, status, statusLine, body, Failure: WebFailure.HttpStatus, Transient: RequestFailures.IsTransient(WebFailure.HttpStatus, status), RetryAfter: retryAfter);
}

/// <summary>How much of a body is in hand, written by the worker that reads it and read by anyone.</summary>
internal sealed class BodyProgress
{
    private long _received;

    /// <summary>The body's whole length when known (a continued file's held bytes included), else -1.</summary>
    public long Expected { get; set; } = -1;

    public long Received => Interlocked.Read(ref _received);

    public void Set(long received) => Interlocked.Exchange(ref _received, received);

    public void Add(long more) => Interlocked.Add(ref _received, more);
}
