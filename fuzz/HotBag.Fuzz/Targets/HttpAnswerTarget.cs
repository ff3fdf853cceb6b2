using System.Net;
using System.Net.Sockets;
using RequestRun = HotBag.Engine.RequestRun;
using WebRequest = HotBag.Engine.WebRequest;
using HotBag.Engine.Http;

namespace HotBag.Fuzz.Targets;

/// <summary>
/// The web client's reading of an answer: the head, then the body by its framing (length, chunks
/// or connection end) into memory as a GET's result, over a real loopback connection whose peer
/// sends the input and closes. Redirects are not followed: no input may send the fuzzer's
/// connections anywhere but to its own peer.
/// </summary>
public sealed class HttpAnswerTarget : FuzzTarget
{
    private readonly Lazy<TcpListener> _peer = new(() =>
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return listener;
    });
    private readonly Lazy<Func<Stream, long, CancellationToken, byte[]>> _readBody = new(BodyReader);
    private static readonly byte[] Request = "GET / HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"u8.ToArray();

    public override string Name => "http";
    public override string Description => "HTTP answer heads and bodies";
    // The stated costs: the head holds at most 64 KiB and costs about twice that, and a body in
    // memory at most three times the bytes received plus 1 MiB; here also the head's text as
    // strings (2 bytes a character) and 1 MiB for the connection and the runtime's own.
    public override MemoryBudget Budget => new(3 + 2, (1 << 20) + (128 << 10) + (1 << 20));

    public override IEnumerable<string> Tokens =>
    [
        "HTTP/1.1 ", "HTTP/1.0 ", "200 OK", "100 Continue", "\r\n", "\r\n\r\n", "Content-Length: ", "Transfer-Encoding: chunked",
        "Transfer-Encoding: gzip, chunked", "Connection: close", "Connection: keep-alive", "Location: /", "ffffffffffffff", "0\r\n\r\n", ";", ":",
    ];

    public override void Decode(byte[] input)
    {
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)_peer.Value.LocalEndpoint).Port}/");
        var connection = KeepAliveConnection.Open(address, CancellationToken.None);
        using var peer = _peer.Value.AcceptSocket();
        var sending = Task.Run(() =>
        {
            try
            {
                peer.Send(input);
                peer.Shutdown(SocketShutdown.Send);
            }
            catch (SocketException) { } // the reader gave up first
        });
        try
        {
            // As a GET does, less the redirects: the head (interim answers skipped), then the body into memory.
            var answer = DirectHttp.TrySend(connection, Request, reused: false, CancellationToken.None)!;
            using var body = answer.Body;
            _readBody.Value(body, answer.Head.ContentLength, CancellationToken.None);
        }
        finally
        {
            connection.Dispose();
            sending.Wait();
        }
    }

    /// <summary>The request's own reading of a body into memory, on a request that is never sent.</summary>
    private static Func<Stream, long, CancellationToken, byte[]> BodyReader() => new RequestRun(WebRequest.Get("http://127.0.0.1/")).ReadBody;

    public override bool IsDocumentedError(Exception error) => error is IOException;

    public override IEnumerable<(string Name, byte[] Bytes)> MadeSeeds()
    {
        yield return ("length.http", "HTTP/1.1 200 OK\r\nContent-Length: 5\r\nContent-Type: text/plain\r\n\r\nhello"u8.ToArray());
        yield return ("chunked.http", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5;x=1\r\nhello\r\n0\r\nTrailer: a\r\n\r\n"u8.ToArray());
        yield return ("close.http", "HTTP/1.0 200 OK\r\nConnection: close\r\n\r\nuntil the end"u8.ToArray());
        yield return ("interim.http", "HTTP/1.1 100 Continue\r\n\r\nHTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n"u8.ToArray());
        yield return ("redirect.http", "HTTP/1.1 302 Found\r\nLocation: /other\r\nContent-Length: 0\r\n\r\n"u8.ToArray());
    }
}
