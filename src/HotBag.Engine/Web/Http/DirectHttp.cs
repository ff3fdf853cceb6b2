using System.Text;

namespace HotBag.Engine.Http;

/// <summary>An answer of <see cref="DirectHttp"/>: its head and its body, which the caller disposes.</summary>
internal sealed record DirectAnswer(ResponseHead Head, ResponseBody Body);

/// <summary>
/// A GET of <see cref="DirectHttp"/> written to its connection, its answer not read yet: what
/// sending it again on a new connection takes, and the registration that closes the connection
/// when the request is cancelled.
/// </summary>
internal sealed record SentGet(Route Route, byte[] ExtraHeaders, byte[] Request, KeepAliveConnection Connection, bool Reused, CancellationTokenRegistration Abort, ConnectionLimits Limits)
{
    public Uri Uri => Route.Server;
}

/// <summary>
/// GETs over HTTP/1.1 on kept-alive connections with blocking I/O, for web workers: per request
/// one write and, for a small file, one read, with no thread hand-overs. Redirects are followed
/// as the shared HTTP client follows them, through the proxy the platform's settings name for
/// each server (<see cref="ProxyRoute"/>). Everything else (other methods, a proxy that is not
/// plain HTTP) goes through the shared HTTP client.
/// </summary>
internal static class DirectHttp
{
    private const int MaxRedirects = 50;
    private const int MaxInterimAnswers = 16;
    /// <summary>
    /// Whether this client carries the request, with its route: GETs over http and https,
    /// straight or through a plain HTTP proxy.
    /// </summary>
    public static bool Handles(HttpMethod method, string url, out Route route)
    {
        route = default;
        if (method != HttpMethod.Get || SharedHttp.GetClient is not null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsWeb(uri)) return false;
        route = Route.For(uri);
        return route.Proxy is null || ProxyRoute.Carried(route.Proxy);
    }

    /// <summary>
    /// Sends the GET on a kept-alive connection (a new one when none is idle); <see cref="Answer"/>
    /// reads what comes back. Apart, a worker can send the next request before it has finished with
    /// the answer before, so the server works on it meanwhile.
    /// </summary>
    /// <exception cref="IOException">The connection failed.</exception>
    public static SentGet Send(Route route, IReadOnlyDictionary<string, string> headers, ConnectionLimits limits, CancellationToken token) =>
        Send(route, HeaderLines(headers), limits, token);

    /// <summary>
    /// On a web worker, opens a connection to the server of <paramref name="url"/> and leaves it
    /// idle in the pool, unless the URL is not for this path or one is idle there already. The URL
    /// is read on the worker too: its parser's first use is a cold start of its own. A failure is
    /// left for the requests that follow to meet and report; a connect (its lookup included) that
    /// hangs is given up after the connect limit, as for any request. The task completes when the
    /// worker is done with it.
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
        if (!Handles(HttpMethod.Get, url, out var route) || ConnectionPool.HasIdle(route.Origin)) return;
        var limits = ConnectionLimits.Of(WebLimits.Current);
        // Made for no request in particular: never left to hang, whatever the process's limits say.
        if (!WebLimits.IsSet(limits.Connect)) limits = limits with { Connect = WebLimits.Phone.Connect };
        try { ConnectionPool.Return(KeepAliveConnection.Open(route, limits, CancellationToken.None)); }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException
            or System.Security.Authentication.AuthenticationException or OperationCanceledException) { }
    }

    /// <summary>Reads the answer's head to a sent GET, following redirects; the body is left on the connection for the caller.</summary>
    /// <exception cref="IOException">The connection failed or the answer is not well-formed HTTP.</exception>
    public static DirectAnswer Answer(SentGet sent, CancellationToken token)
    {
        for (int redirects = 0; ; redirects++)
        {
            var answer = ReadAnswer(sent.Connection, sent.Abort, sent.Reused, token) ?? OnNewConnection(sent, token);
            if (redirects == MaxRedirects || RedirectTarget(sent.Uri, answer.Head) is not { } next) return answer;
            answer.Body.Dispose();
            var route = Route.For(next);
            if (route.Proxy is { } proxy && !ProxyRoute.Carried(proxy))
                throw new RequestFailedException(WebFailure.Proxy, $"redirected to {next}, whose proxy {ProxyRoute.Shown(proxy)} is not a plain HTTP proxy");
            sent = Send(route, sent.ExtraHeaders, sent.Limits, token);
        }
    }

    private static SentGet Send(Route route, byte[] extraHeaders, ConnectionLimits limits, CancellationToken token)
    {
        byte[] request = Request(route, extraHeaders);
        if (ConnectionPool.TakeIdle(route.Origin) is { } idle)
        {
            idle.IdleLimit = limits.Idle;
            if (Write(idle, request, reused: true, token) is { } abort)
                return new SentGet(route, extraHeaders, request, idle, Reused: true, abort, limits);
        }
        token.ThrowIfCancellationRequested();
        var connection = KeepAliveConnection.Open(route, limits, token);
        return new SentGet(route, extraHeaders, request, connection, Reused: false, Write(connection, request, reused: false, token)!.Value, limits);
    }

    // A kept-alive connection the peer dropped fails before any answer: then once more on a new one.
    private static DirectAnswer OnNewConnection(SentGet dropped, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        return TrySend(KeepAliveConnection.Open(dropped.Route, dropped.Limits, token), dropped.Request, reused: false, token)!;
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
                if (!reused) throw new RequestFailedException(WebFailure.Reset, "The server closed the connection without answering.");
                abort.Dispose();
                connection.Dispose();
                return null;
            }
            for (int interim = 0; head.IsInterim && head.Status != 101; interim++)
            {
                // Each interim head is bounded; their number is too, or a peer could keep the worker forever.
                if (interim == MaxInterimAnswers) throw new RequestFailedException(WebFailure.BadAnswer, $"The server sent more than {MaxInterimAnswers} interim answers.");
                head = connection.ReadHead() ?? throw new RequestFailedException(WebFailure.Reset, "The connection closed before the answer's head ended.");
            }
            if (head.Status == 101) throw new RequestFailedException(WebFailure.BadAnswer, "The server switched protocols, which a GET does not ask for.");
            if (head.UnaskedCoding is { } coding)
                throw new RequestFailedException(WebFailure.BadAnswer, $"The server sent the body in the transfer encoding \"{coding}\", which was not asked for and cannot be read.");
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

    /// <summary>The request's bytes: a plain proxy is asked for the whole URL, a server (or a tunnel) for its path.</summary>
    private static byte[] Request(Route route, byte[] extraHeaders)
    {
        var uri = route.Server;
        string host = uri.HostNameType == UriHostNameType.IPv6 ? $"[{uri.IdnHost}]" : uri.IdnHost;
        if (!uri.IsDefaultPort) host += ":" + uri.Port;
        string target = route.Forwards ? $"http://{host}{uri.PathAndQuery}" : uri.PathAndQuery;
        string proxyCredentials = route.Forwards && ProxyRoute.Authorization(route.Proxy!) is { } credentials ? $"Proxy-Authorization: {credentials}\r\n" : "";
        byte[] start = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {host}\r\n{proxyCredentials}");
        var request = new byte[start.Length + extraHeaders.Length + 2];
        start.CopyTo(request, 0);
        extraHeaders.CopyTo(request, start.Length);
        "\r\n"u8.CopyTo(request.AsSpan(start.Length + extraHeaders.Length));
        return request;
    }

    /// <summary>
    /// The caller's headers as request lines, with the engine's User-Agent unless the caller gave
    /// one; a name or value that would break the request's framing is refused.
    /// </summary>
    private static byte[] HeaderLines(IReadOnlyDictionary<string, string> headers)
    {
        var lines = new StringBuilder();
        if (!headers.ContainsKey("User-Agent")) lines.Append("User-Agent: ").Append(WebRequest.UserAgent).Append("\r\n");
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
