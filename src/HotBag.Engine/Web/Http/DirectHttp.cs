using System.Text;

namespace HotBag.Engine.Http;

/// <summary>An answer of <see cref="DirectHttp"/>: its head and its body, which the caller disposes.</summary>
internal sealed record DirectAnswer(ResponseHead Head, ResponseBody Body);

/// <summary>
/// A GET of <see cref="DirectHttp"/> written to its connection, its answer not read yet: what
/// sending it again on a new connection takes, and the registration that closes the connection
/// when the request is cancelled.
/// </summary>
internal sealed record SentGet(Uri Uri, byte[] ExtraHeaders, byte[] Request, KeepAliveConnection Connection, bool Reused, CancellationTokenRegistration Abort);

/// <summary>
/// GETs over HTTP/1.1 on kept-alive connections with blocking I/O, for web workers: per request
/// one write and, for a small file, one read, with no thread hand-overs. Redirects are followed
/// as the shared HTTP client follows them. Everything else (other methods, a configured proxy)
/// goes through the shared HTTP client.
/// </summary>
internal static class DirectHttp
{
    private const int MaxRedirects = 50;
    private const int MaxInterimAnswers = 16;
    private static readonly bool ProxyConfigured = new[] { "http_proxy", "HTTP_PROXY", "https_proxy", "HTTPS_PROXY", "all_proxy", "ALL_PROXY" }
        .Any(name => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name)));

    public static bool Handles(HttpMethod method, string url, out Uri uri)
    {
        uri = null!;
        return method == HttpMethod.Get && !ProxyConfigured && SharedHttp.GetClient is null && Uri.TryCreate(url, UriKind.Absolute, out uri!) && IsWeb(uri);
    }

    /// <summary>
    /// Sends the GET on a kept-alive connection (a new one when none is idle); <see cref="Answer"/>
    /// reads what comes back. Apart, a worker can send the next request before it has finished with
    /// the answer before, so the server works on it meanwhile.
    /// </summary>
    /// <exception cref="IOException">The connection failed.</exception>
    public static SentGet Send(Uri uri, IReadOnlyDictionary<string, string> headers, CancellationToken token) =>
        Send(uri, HeaderLines(headers), token);

    /// <summary>
    /// On a web worker, opens a connection to the server of <paramref name="url"/> and leaves it
    /// idle in the pool, unless the URL is not for this path or one is idle there already. The URL
    /// is read on the worker too: its parser's first use is a cold start of its own. A failure is
    /// left for the requests that follow to meet and report; a connect that hangs is given up
    /// after <see cref="ConnectAheadLimit"/> (a host name's lookup takes the resolver's own time,
    /// as for any request). The task completes when the worker is done with it.
    /// </summary>
    public static Task ConnectAhead(string url)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        WebWorkers.Run(() =>
        {
            try { ConnectNow(url); }
            finally { done.SetResult(); }
        });
        return done.Task;
    }

    private static void ConnectNow(string url)
    {
        if (!Handles(HttpMethod.Get, url, out var uri) || ConnectionPool.HasIdle(KeepAliveConnection.OriginOf(uri))) return;
        using var limit = new CancellationTokenSource(ConnectAheadLimit);
        try { ConnectionPool.Return(KeepAliveConnection.Open(uri, limit.Token)); }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException
            or System.Security.Authentication.AuthenticationException or OperationCanceledException) { }
    }

    private static readonly TimeSpan ConnectAheadLimit = TimeSpan.FromSeconds(10);

    /// <summary>Reads the answer's head to a sent GET, following redirects; the body is left on the connection for the caller.</summary>
    /// <exception cref="IOException">The connection failed or the answer is not well-formed HTTP.</exception>
    public static DirectAnswer Answer(SentGet sent, CancellationToken token)
    {
        for (int redirects = 0; ; redirects++)
        {
            var answer = ReadAnswer(sent.Connection, sent.Abort, sent.Reused, token) ?? OnNewConnection(sent, token);
            if (redirects == MaxRedirects || RedirectTarget(sent.Uri, answer.Head) is not { } next) return answer;
            answer.Body.Dispose();
            sent = Send(next, sent.ExtraHeaders, token);
        }
    }

    private static SentGet Send(Uri uri, byte[] extraHeaders, CancellationToken token)
    {
        byte[] request = Request(uri, extraHeaders);
        string origin = KeepAliveConnection.OriginOf(uri);
        if (ConnectionPool.TakeIdle(origin) is { } idle && Write(idle, request, reused: true, token) is { } abort)
            return new SentGet(uri, extraHeaders, request, idle, Reused: true, abort);
        token.ThrowIfCancellationRequested();
        var connection = KeepAliveConnection.Open(uri, token);
        return new SentGet(uri, extraHeaders, request, connection, Reused: false, Write(connection, request, reused: false, token)!.Value);
    }

    // A kept-alive connection the peer dropped fails before any answer: then once more on a new one.
    private static DirectAnswer OnNewConnection(SentGet dropped, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        return TrySend(KeepAliveConnection.Open(dropped.Uri, token), dropped.Request, reused: false, token)!;
    }

    /// <summary>
    /// The answer; on a reused connection, null when the peer had dropped it (nothing of an answer
    /// arrived). Redirects are not followed here, which is why the fuzzing harness reads answers through it.
    /// </summary>
    internal static DirectAnswer? TrySend(KeepAliveConnection connection, byte[] request, bool reused, CancellationToken token) =>
        Write(connection, request, reused, token) is { } abort ? ReadAnswer(connection, abort, reused, token) : null;

    /// <summary>
    /// Writes the request and returns the registration that closes the connection when the request
    /// is cancelled; on a reused connection, null when the peer had dropped it.
    /// </summary>
    private static CancellationTokenRegistration? Write(KeepAliveConnection connection, byte[] request, bool reused, CancellationToken token)
    {
        var abort = token.Register(static c => ((KeepAliveConnection)c!).Dispose(), connection);
        try
        {
            connection.Write(request);
            return abort;
        }
        catch (IOException) when (reused && !token.IsCancellationRequested)
        {
            abort.Dispose();
            connection.Dispose();
            return null;
        }
        catch
        {
            abort.Dispose();
            connection.Dispose();
            throw;
        }
    }

    private static DirectAnswer? ReadAnswer(KeepAliveConnection connection, CancellationTokenRegistration abort, bool reused, CancellationToken token)
    {
        try
        {
            ResponseHead? head;
            try { head = connection.ReadHead(); }
            catch (IOException) when (reused && !token.IsCancellationRequested && !connection.AnswerStarted)
            {
                head = null;
            }
            if (head is null)
            {
                if (!reused) throw new IOException("The server closed the connection without answering.");
                abort.Dispose();
                connection.Dispose();
                return null;
            }
            for (int interim = 0; head.IsInterim && head.Status != 101; interim++)
            {
                // Each interim head is bounded; their number is too, or a peer could keep the worker forever.
                if (interim == MaxInterimAnswers) throw new IOException($"The server sent more than {MaxInterimAnswers} interim answers.");
                head = connection.ReadHead() ?? throw new IOException("The connection closed before the answer's head ended.");
            }
            if (head.Status == 101) throw new IOException("The server switched protocols, which a GET does not ask for.");
            return new DirectAnswer(head, new ResponseBody(connection, head, abort, token));
        }
        catch
        {
            abort.Dispose();
            connection.Dispose();
            throw;
        }
    }

    private static Uri? RedirectTarget(Uri from, ResponseHead head)
    {
        if (head.Status is not (301 or 302 or 303 or 307 or 308) || string.IsNullOrEmpty(head.Location)) return null;
        if (!Uri.TryCreate(from, head.Location, out var to) || !IsWeb(to)) return null;
        // A secure address never hands the request on to a plain one.
        return from.Scheme == Uri.UriSchemeHttps && to.Scheme != Uri.UriSchemeHttps ? null : to;
    }

    private static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static byte[] Request(Uri uri, byte[] extraHeaders)
    {
        string host = uri.HostNameType == UriHostNameType.IPv6 ? $"[{uri.IdnHost}]" : uri.IdnHost;
        if (!uri.IsDefaultPort) host += ":" + uri.Port;
        byte[] start = Encoding.ASCII.GetBytes($"GET {uri.PathAndQuery} HTTP/1.1\r\nHost: {host}\r\n");
        var request = new byte[start.Length + extraHeaders.Length + 2];
        start.CopyTo(request, 0);
        extraHeaders.CopyTo(request, start.Length);
        "\r\n"u8.CopyTo(request.AsSpan(start.Length + extraHeaders.Length));
        return request;
    }

    /// <summary>The caller's headers as request lines; a name or value that would break the request's framing is refused.</summary>
    private static byte[] HeaderLines(IReadOnlyDictionary<string, string> headers)
    {
        var lines = new StringBuilder();
        foreach (var (name, value) in headers)
        {
            if (name.Length == 0 || !name.All(IsTokenChar)) throw new ArgumentException($"\"{name}\" is not a valid header name.");
            if (value.Any(c => c is '\r' or '\n' or '\0' || c > '\u00ff')) throw new ArgumentException($"The value of header {name} has a line break or a character that cannot be sent.");
            if (name.Equals("Host", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException("The Host header comes from the URL.");
            lines.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        return Encoding.Latin1.GetBytes(lines.ToString());
    }

    private static bool IsTokenChar(char c) => c is > ' ' and < '\u007f' && "()<>@,;:\\\"/[]?={}".IndexOf(c) < 0;
}
