using System.Net;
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
/// It runs on a web worker: GETs over kept-alive HTTP/1.1 connections of the engine's own,
/// posts (and everything when a proxy is configured) over the shared HTTP client. Routines
/// yield it and resume once it is done; completion always lands on the main thread, between frames.
/// </summary>
public sealed class WebRequest : IMainThreadWait, IDisposable
{
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _cancel = new();
    private HttpContent? _content;
    private long _received;
    private long _expected = -1;
    private string? _saveTo;
    private HashAlgorithmName? _digestAlgorithm;
    private CheckedTarget? _checkedSmall;
    private string? _savedTo;

    private WebRequest(string url, HttpMethod method)
    {
        Url = url;
        Method = method;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get);

    /// <summary>A POST of form fields, sent as application/x-www-form-urlencoded.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) =>
        new(url, HttpMethod.Post) { _content = new FormUrlEncodedContent(form) };

    /// <summary>A POST of a text body with its content type.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        new(url, HttpMethod.Post) { _content = new StringContent(body, Encoding.UTF8, contentType) };

    public string Url { get; }
    public HttpMethod Method { get; }
    /// <summary>Time limit for the whole request; none unless set.</summary>
    public TimeSpan? Timeout { get; set; }
    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; }
    /// <summary>HTTP status code, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>What went wrong, null on success.</summary>
    public string? Error { get; private set; }
    /// <summary>The body in memory; empty when a successful body went to a file (<see cref="SaveTo"/>).</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    /// <summary>
    /// The file a successful body went to, or null when it stays in memory, or when a checked
    /// small body failed its check (<see cref="SaveCheckedTo"/>).
    /// </summary>
    public string? SavedTo => _savedTo;
    /// <summary>The digest of a body saved with <see cref="SaveTo"/> and an algorithm, else null.</summary>
    public byte[]? BodyDigest { get; private set; }
    public string Text => Encoding.UTF8.GetString(Bytes);
    public bool IsSuccess => Result == WebResult.Success;
    /// <summary>Fraction of the body received so far (0 when the length is unknown).</summary>
    public float Progress => _expected > 0 ? (float)Interlocked.Read(ref _received) / _expected : IsDone ? 1 : 0;

    /// <summary>Called on the main thread when the request is done.</summary>
    public event Action<WebRequest>? Completed;

    bool IYieldCondition.KeepWaiting => !IsDone;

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
        _saveTo = path;
        _digestAlgorithm = digest;
        return this;
    }

    /// <summary>
    /// Like <see cref="SaveTo"/> with <paramref name="digest"/>, for a body worth keeping only when
    /// its digest passes <paramref name="accepts"/> (called on a worker thread): a small body,
    /// held whole in memory, is checked there and written straight to <paramref name="finalPath"/>
    /// when it passes, and nowhere when it fails; a larger body is streamed to <paramref name="path"/>
    /// for the caller to check and move. <see cref="SavedTo"/> says which happened.
    /// </summary>
    public WebRequest SaveCheckedTo(string path, string finalPath, HashAlgorithmName digest, Func<byte[], bool> accepts)
    {
        SaveTo(path, digest);
        _checkedSmall = new CheckedTarget(finalPath, accepts);
        return this;
    }

    /// <summary>Starts the request on a web worker; its completion is handed to the running loop.</summary>
    public WebRequest Send()
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("Web requests need a running engine loop.");
        var queue = loop.MainThread;
        queue.BeginOutstanding();
        WebWorkers.Run(() =>
        {
            Outcome outcome;
            try { outcome = Execute(); }
            catch (Exception e) { outcome = Outcome.Failed(WebResult.ConnectionError, 0, e.Message); }
            queue.PostCompletion(() => Finish(outcome));
        });
        return this;
    }

    /// <summary>Stops the request; it completes as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (!IsDone) _cancel.Cancel();
    }

    private void Finish(Outcome outcome)
    {
        if (IsDone) return;
        Result = outcome.Result;
        StatusCode = outcome.Status;
        Error = outcome.Error;
        Bytes = outcome.Body ?? Array.Empty<byte>();
        BodyDigest = outcome.Digest;
        _savedTo = outcome.SavedTo;
        IsDone = true;
        Completed?.Invoke(this);
    }

    private Outcome Execute()
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        if (Timeout is { } t) limit.CancelAfter(t);
        var token = limit.Token;
        try
        {
            if (AssetLocation.TryGetFilePath(Url, out var path)) return ReadFile(path, token);
            return DirectHttp.Handles(Method, Url, out var uri) ? ReadDirect(uri, token) : ReadShared(token);
        }
        // A cancelled request fails in whatever call it was blocked in, as the connection is closed under it.
        catch (Exception) when (token.IsCancellationRequested)
        {
            return Outcome.Failed(WebResult.ConnectionError, 0, _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failed(WebResult.ConnectionError, 0, e.InnerException?.Message ?? e.Message);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or System.Security.Authentication.AuthenticationException)
        {
            return Outcome.Failed(WebResult.ConnectionError, 0, e.Message);
        }
    }

    private Outcome ReadDirect(Uri uri, CancellationToken token)
    {
        var answer = DirectHttp.Get(uri, _headers, token);
        using var body = answer.Body;
        var head = answer.Head;
        return ReadAnswer(head.Status, head.Version, head.Reason, head.ContentLength, body, token);
    }

    /// <summary>Through the shared HTTP client: posts, and everything when a proxy is configured.</summary>
    private Outcome ReadShared(CancellationToken token)
    {
        using var message = new HttpRequestMessage(Method, Url) { Content = _content };
        foreach (var (name, value) in _headers)
            if (!message.Headers.TryAddWithoutValidation(name, value))
                message.Content?.Headers.TryAddWithoutValidation(name, value);
        using var response = SharedHttp.Client.Send(message, HttpCompletionOption.ResponseHeadersRead, token);
        using var body = response.Content.ReadAsStream(token);
        return ReadAnswer((int)response.StatusCode, response.Version.ToString(), response.ReasonPhrase, response.Content.Headers.ContentLength ?? -1, body, token);
    }

    private Outcome ReadAnswer(int status, string version, string? reason, long length, Stream body, CancellationToken token)
    {
        _expected = length;
        bool success = status is >= 200 and <= 299;
        if (success && _saveTo is not null) return SaveBody(body, _saveTo, status, token);
        var bytes = ReadBody(body, length, token);
        return success
            ? new Outcome(WebResult.Success, status, null, bytes)
            : new Outcome(WebResult.ProtocolError, status, $"HTTP/{version} {status} {reason}", bytes);
    }

    private Outcome ReadFile(string path, CancellationToken token)
    {
        if (!File.Exists(path)) return Outcome.Failed(WebResult.ConnectionError, 0, $"Cannot open file: {path}");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        _expected = stream.Length;
        if (_saveTo is not null) return SaveBody(stream, _saveTo, 200, token);
        return new Outcome(WebResult.Success, 200, null, ReadBody(stream, _expected, token));
    }

    private Outcome SaveBody(Stream stream, string path, int status, CancellationToken token)
    {
        var (digest, writtenTo) = BodyFileWriter.Copy(stream, path, _expected, _digestAlgorithm, _checkedSmall,
            n => Interlocked.Exchange(ref _received, n), token);
        return new Outcome(WebResult.Success, status, null, null, digest, writtenTo);
    }

    /// <summary>Reads into one array of the announced length, so a large body is held once.</summary>
    private byte[] ReadBody(Stream stream, long length, CancellationToken token)
    {
        if (length >= 0)
        {
            if (length > Array.MaxLength) throw new IOException($"Body of {length} bytes is too large.");
            var buffer = new byte[length];
            int offset = 0;
            while (offset < buffer.Length)
            {
                token.ThrowIfCancellationRequested();
                int n = stream.Read(buffer, offset, buffer.Length - offset);
                if (n == 0) throw new IOException($"The body ended after {offset} of {length} bytes.");
                offset += n;
                Interlocked.Exchange(ref _received, offset);
            }
            return buffer;
        }
        using var memory = new MemoryStream();
        var chunk = new byte[1 << 16];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            token.ThrowIfCancellationRequested();
            memory.Write(chunk, 0, read);
            Interlocked.Add(ref _received, read);
        }
        return memory.ToArray();
    }

    public void Dispose()
    {
        _cancel.Dispose();
        _content?.Dispose();
    }

    private readonly record struct Outcome(WebResult Result, int Status, string? Error, byte[]? Body, byte[]? Digest = null, string? SavedTo = null)
    {
        public static Outcome Failed(WebResult result, int status, string error) => new(result, status, error, null);
    }
}

/// <summary>The one HTTP client of the process, for what the engine's GET path does not carry: pooled connections, keep-alive, no time limit.</summary>
public static class SharedHttp
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}

/// <summary>Tells package-asset locations (plain paths, file:// URLs) from network URLs.</summary>
public static class AssetLocation
{
    public static bool TryGetFilePath(string location, out string path)
    {
        if (location.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.TryCreate(location, UriKind.Absolute, out var uri) ? uri.LocalPath : location["file://".Length..];
            return true;
        }
        if (location.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || location.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            path = "";
            return false;
        }
        path = location;
        return true;
    }
}
