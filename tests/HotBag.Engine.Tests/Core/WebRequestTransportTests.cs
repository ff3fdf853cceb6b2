using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Core;

/// <summary>
/// What a GET over HTTP/1.1 gives its caller, whatever client carries it: connection reuse,
/// body framings, broken and hostile answers, redirects, TLS trust and aborts. The far end is a
/// scripted raw peer, so every byte on the wire is chosen by the test.
/// </summary>
public class WebRequestTransportTests
{
    /// <summary>
    /// The path is given without a leading slash because BaseUrl already ends in one: "second"
    /// reaches the peer as "/second".
    /// </summary>
    private static WebRequest Get(TestLoop t, ScriptedHttpPeer peer, string path) => t.Await(WebRequest.Get(peer.BaseUrl + path));

    private static void AssertOk(WebRequest request, string body)
    {
        Assert.Equal((WebResult.Success, 200, (string?)null), (request.Result, request.StatusCode, request.Error));
        Assert.Equal(body, request.Text);
    }

    /// <summary>
    /// Leaves the status unchecked, since a connection can also break after a sound status line;
    /// tests that need a status of 0 check it themselves.
    /// </summary>
    private static void AssertConnectionError(WebRequest request)
    {
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrWhiteSpace(request.Error), "a failed request says what went wrong");
    }

    /// <summary>
    /// Puts the request's own target in the answer, so an answer handed to the wrong request on a
    /// shared connection shows up as a wrong body.
    /// </summary>
    private static string BodyOf(PeerRequest request) => "body of " + request.Target;

    // ---- connection reuse ----

    [Fact]
    public void Gets_in_a_row_share_one_kept_alive_connection_and_send_a_proper_head()
    {
        using var peer = new ScriptedHttpPeer(r => PeerReply.Ok(BodyOf(r)));
        using var t = new TestLoop();

        AssertOk(t.Await(WebRequest.Get(peer.BaseUrl + "path?q=1").SetHeader("X-Trace", "abc 123")), "body of /path?q=1");
        AssertOk(Get(t, peer, "second"), "body of /second");
        AssertOk(Get(t, peer, "third/file.bin"), "body of /third/file.bin");

        // Three requests over one connection: each body was read to its exact end, leaving the
        // stream at the start of the next answer.
        Assert.Equal(1, peer.Connections);
        var first = peer.Requests[0];
        Assert.Equal("GET /path?q=1 HTTP/1.1", first.RequestLine);
        // The port belongs in the Host header because it is not the default one for http.
        Assert.Equal($"127.0.0.1:{peer.Port}", first.Header("Host"));
        Assert.Equal("abc 123", first.Header("X-Trace"));
        Assert.Equal(["/path?q=1", "/second", "/third/file.bin"], peer.Requests.Select(r => r.Target));
        // A header set on one request must not stay behind on the connection for the next.
        Assert.Null(peer.Requests[1].Header("X-Trace"));
    }

    [Fact]
    public void A_connection_made_ahead_carries_the_next_get_and_one_that_cannot_be_made_is_left_to_the_get_to_report()
    {
        using var peer = new ScriptedHttpPeer(r => PeerReply.Ok(BodyOf(r)));
        using var t = new TestLoop();
        // Waited for on its handle: the test's own thread runs the loop, so it must not give itself up to an await.
        static bool ConnectedAhead(string url) => ((IAsyncResult)WebRequest.ConnectAhead(url)).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10));

        Assert.True(ConnectedAhead(peer.BaseUrl + "assets/"));
        peer.WaitForConnections(1);  // the peer counts it once its accept comes round
        // Connecting ahead opens the connection but sends nothing over it.
        Assert.Empty(peer.Requests);
        AssertOk(Get(t, peer, "assets/a.bin"), "body of /assets/a.bin");
        // With a connection idle, connecting ahead again makes none.
        Assert.True(ConnectedAhead(peer.BaseUrl));
        AssertOk(Get(t, peer, "assets/b.bin"), "body of /assets/b.bin");
        // Two calls to connect ahead and two gets together used a single connection.
        Assert.Equal(1, peer.Connections);

        string nobody = $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/";
        // True says only that the attempt ended within ten seconds, not that it connected; the
        // failure is left for the get below to report.
        Assert.True(ConnectedAhead(nobody));
        AssertConnectionError(t.Await(WebRequest.Get(nobody + "x")));
        // A file URL has nothing to connect to, so the task comes back already completed.
        Assert.True(WebRequest.ConnectAhead("file:///nowhere/").IsCompletedSuccessfully);
    }

    [Fact]
    public void Connections_of_many_downloads_at_once_are_all_kept_for_the_next_ones()
    {
        // Each batch's answers wait until all its requests are in, so each batch needs one connection per request.
        const int AtOnce = 8;
        var batches = new Dictionary<string, CountdownEvent> { ["first"] = new(AtOnce), ["second"] = new(AtOnce) };
        using var peer = new ScriptedHttpPeer(r =>
        {
            var batch = batches[r.Target.Split('/')[1]];
            batch.Signal();
            batch.Wait(TimeSpan.FromSeconds(10));
            return PeerReply.Ok(BodyOf(r));
        });
        using var t = new TestLoop();

        foreach (string name in batches.Keys)
        {
            var requests = Enumerable.Range(0, AtOnce).Select(i => WebRequest.Get($"{peer.BaseUrl}{name}/{i}").Send()).ToList();
            Assert.True(t.Loop.RunUntil(() => requests.All(r => r.IsDone), 100));
            Assert.All(requests, r => Assert.True(r.IsSuccess, r.Error));
        }

        // The second batch found every connection of the first idle in the pool.
        Assert.Equal(AtOnce, peer.Connections);
        foreach (var batch in batches.Values) batch.Dispose();
    }

    [Fact]
    public void A_kept_alive_connection_the_peer_dropped_while_idle_is_replaced_for_the_next_get()
    {
        // The first answer does not announce the close: the client learns of it only when it reuses the connection.
        using var peer = new ScriptedHttpPeer(r => PeerReply.Ok(BodyOf(r)) with { Close = r.Target == "/first" });
        using var t = new TestLoop();

        AssertOk(Get(t, peer, "first"), "body of /first");
        // Without this wait the second get could be sent before the close has happened, and the
        // test would no longer be about a connection dropped while idle.
        peer.WaitForClosedConnections(1);
        AssertOk(Get(t, peer, "second"), "body of /second");

        Assert.Equal(2, peer.Connections);
        // Connections are numbered from 0, so 1 means the last request came over the second one.
        Assert.Equal(1, peer.Requests[^1].Connection);
    }

    [Fact]
    public void An_answer_saying_connection_close_is_read_whole_and_the_next_get_opens_a_new_connection()
    {
        // The peer keeps the connection open after saying close, so a client that reused it would show here.
        string body = new('c', 20_000);
        // The length is given as well, so the client knows where the body ends without waiting for
        // a close that does not come.
        using var peer = new ScriptedHttpPeer(r => r.Target == "/closing"
            ? PeerReply.Raw($"HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Length: {body.Length}\r\n\r\n{body}")
            : PeerReply.Ok(BodyOf(r)));
        using var t = new TestLoop();

        AssertOk(Get(t, peer, "closing"), body);
        AssertOk(Get(t, peer, "after"), "body of /after");

        Assert.Equal(2, peer.Connections);
        Assert.Equal([0, 1], peer.Requests.Select(r => r.Connection));
    }

    // ---- body framings ----

    public static TheoryData<string, string, bool, string> Framings => new()
    {
        { "content-length", "HTTP/1.1 200 OK\r\nContent-Length: 12\r\n\r\nhello, world", false, "hello, world" },
        {
            "chunked with an extension and a trailer",
            "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n" +
            "5;x=y\r\nhello\r\n2\r\n, \r\nA\r\n0123456789\r\n0\r\nX-Trailer: done\r\n\r\n",
            false, "hello, 0123456789"
        },
        { "ended by close", "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\nthe body runs until the connection closes", true, "the body runs until the connection closes" },
    };

    /// <summary>
    /// In the chunked case the sizes are hexadecimal: 5 for "hello", 2 for the comma and space, and
    /// A for ten digits, 17 characters in all. The extension after the semicolon and the trailer
    /// line must not end up in the body.
    /// </summary>
    [Theory]
    [MemberData(nameof(Framings))]
    public void Each_body_framing_gives_the_whole_body_and_leaves_the_connection_usable(string framing, string answer, bool closes, string body)
    {
        using var peer = new ScriptedHttpPeer(r => r.Target == "/framed" ? PeerReply.Raw(answer, closes) : PeerReply.Ok(BodyOf(r)));
        using var t = new TestLoop();

        AssertOk(Get(t, peer, "framed"), body);
        // A framing read to its exact end leaves the connection ready for the next answer.
        AssertOk(Get(t, peer, "next"), "body of /next");
        // A body ended by close uses up its connection, so the next get needs a second one; the
        // other framings must manage with one.
        Assert.True(peer.Connections == (closes ? 2 : 1), $"{framing}: {peer.Connections} connections");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_large_body_is_streamed_to_its_file_with_its_digest(bool chunked)
    {
        // 307,217 bytes, well past the 64 KiB held in memory, and not a round number, so the last
        // piece is a partial one.
        var body = new byte[300 * 1024 + 17];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(body);
        using var peer = new ScriptedHttpPeer(_ => chunked ? new PeerReply(Chunked(body, 10_000)) : PeerReply.Ok(body));
        using var t = new TestLoop();
        using var folder = new TempDirectory();
        string target = folder.Combine("large.bin");

        var request = t.Await(WebRequest.Get(peer.BaseUrl + "large.bin").SaveTo(target, HashAlgorithmName.MD5));

        Assert.Equal((WebResult.Success, 200, (string?)null), (request.Result, request.StatusCode, request.Error));
        Assert.Equal(target, request.SavedTo);
        // The body went to the file and is not kept in memory as well.
        Assert.Empty(request.Bytes);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Equal(MD5.HashData(body), request.BodyDigest);
    }

    /// <summary>A chunked answer whose chunks vary in size around <paramref name="size"/>.</summary>
    private static byte[] Chunked(byte[] body, int size)
    {
        var wire = new MemoryStream();
        // Latin-1 turns each character into exactly one byte, so the text goes onto the wire
        // unchanged.
        void Write(string text) => wire.Write(Encoding.Latin1.GetBytes(text));
        Write("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n");
        for (int offset = 0, i = 0; offset < body.Length; i++)
        {
            // Sizes cycle through 10,000, 10,977 and 11,954, and the last is cut to what remains.
            // For the 307,217 bytes above, nine full rounds take 296,379, then come 10,000 and a
            // final 838.
            int n = Math.Min(size + i % 3 * 977, body.Length - offset);
            // Chunk sizes are written in hexadecimal: 10,000 goes out as 2710.
            Write($"{n:x}\r\n");
            wire.Write(body, offset, n);
            Write("\r\n");
            offset += n;
        }
        // The chunk of size zero ends the body, and the empty line after it ends a trailer section
        // that has no lines.
        Write("0\r\n\r\n");
        return wire.ToArray();
    }

    // ---- broken answers ----

    public static TheoryData<string, string, WebFailure, string> BrokenBodies
    {
        get
        {
            var data = new TheoryData<string, string, WebFailure, string>();
            var bodies = new Dictionary<string, (string, WebFailure)>
            {
                ["shorter than its length"] = ("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n" + new string('s', 500), WebFailure.BodyCutShort),
                ["chunked, cut before the last chunk"] = ("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n6\r\n world\r\n", WebFailure.BodyCutShort),
                ["chunk size not hex"] = ("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\nhello\r\n0\r\n\r\n", WebFailure.BadAnswer),
                ["in a transfer encoding not asked for"] = ("HTTP/1.1 200 OK\r\nTransfer-Encoding: gzip, chunked\r\n\r\n5\r\nhello\r\n0\r\n\r\n", WebFailure.BadAnswer),
            };
            foreach (var (name, (answer, kind)) in bodies)
                foreach (var target in new[] { "memory", "file", "checked file" })
                    data.Add(name, answer, kind, target);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public void A_broken_body_is_a_connection_error_and_leaves_no_file(string broken, string answer, WebFailure kind, string target)
    {
        using var peer = new ScriptedHttpPeer(_ => PeerReply.Raw(answer, close: true));
        using var t = new TestLoop();
        using var folder = new TempDirectory();
        var request = WebRequest.Get(peer.BaseUrl + "file.bin");
        if (target == "file") request.SaveTo(folder.Combine("file.bin"), HashAlgorithmName.MD5);
        // Expecting what came after the head, so only the break itself can keep the body from its final name.
        var afterHead = Encoding.UTF8.GetBytes(answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
        if (target == "checked file") request.SaveTo(folder.Combine("file.part")).Expecting(new ExpectedDigest(HashAlgorithmName.MD5, Convert.ToHexStringLower(MD5.HashData(afterHead))), folder.Combine("file.bin"));

        t.Await(request);

        Assert.True((request.Failure, request.IsTransient) == (kind, kind == WebFailure.BodyCutShort), $"{broken}: {request.Failure}: {request.Error}");
        AssertConnectionError(request);
        Assert.True(folder.Files.Length == 0, $"{broken}: left {string.Join(", ", folder.Files)}");
        Assert.Null(request.SavedTo);
    }

    [Theory]
    [InlineData("not an HTTP status line", "SSH-2.0-something else\r\n\r\n")]
    [InlineData("a head that never ends", "HTTP/1.1 200 OK\r\nContent-Length: 5\r\nX-Half: ")]
    public void A_garbage_answer_is_a_connection_error_and_the_next_get_to_a_sound_route_works(string garbage, string answer)
    {
        using var peer = new ScriptedHttpPeer(r => r.Target == "/bad" ? PeerReply.Raw(answer, close: true) : PeerReply.Ok(BodyOf(r)));
        using var t = new TestLoop();

        var bad = Get(t, peer, "bad");
        AssertConnectionError(bad);
        // The second answer did send a 200 status line, but its head was cut off; a status counts
        // only once the whole head has arrived.
        Assert.True(bad.StatusCode == 0, $"{garbage}: status {bad.StatusCode}");

        AssertOk(Get(t, peer, "healthy"), "body of /healthy");
    }

    private const string Status = "HTTP/1.1 200 OK\r\n";
    /// <summary>
    /// Stops right after the zero chunk, where trailer lines may follow. The case's closing text
    /// supplies the empty line that ends them.
    /// </summary>
    private const string ChunkedOk = Status + "Transfer-Encoding: chunked\r\n\r\n2\r\nok\r\n0\r\n";

    // Each filler line is well-formed on its own: only their number or their total size is at fault.
    [Theory]
    [InlineData("", "\r\n", 300, Status + "Content-Length: 2\r\n\r\nok", "head")]
    [InlineData(Status, "X: y\r\n", 300, "Content-Length: 2\r\n\r\nok", "head")]
    [InlineData(Status, "X-Long: {0}\r\n", 70, "Content-Length: 2\r\n\r\nok", "head")]
    [InlineData(ChunkedOk, "X: y\r\n", 300, "\r\n", "trailers")]
    [InlineData(ChunkedOk, "X-Long: {0}\r\n", 70, "\r\n", "trailers")]
    [InlineData("", "HTTP/1.1 100 Continue\r\n\r\n", 17, Status + "Content-Length: 2\r\n\r\nok", "interim answers")]
    public void Heads_trailers_and_interim_answers_past_their_budget_are_refused_not_read_on(string before, string filler, int count, string after, string part)
    {
        // Format puts 1000 letters where a filler has a placeholder and leaves the others as they
        // are. So 300 short header lines come to just 1,800 bytes and test the number of lines,
        // while 70 long ones come to 70,700 bytes and test the total size.
        string lines = string.Concat(Enumerable.Repeat(string.Format(filler, new string('v', 1000)), count));
        using var peer = new ScriptedHttpPeer(_ => PeerReply.Raw(before + lines + after, close: true));
        using var t = new TestLoop();

        var request = Get(t, peer, "x");

        AssertConnectionError(request);
        // The error has to name the part that ran over, which also shows that the intended limit
        // stopped the request and not some other fault in the answer.
        Assert.Contains(part, request.Error);
    }

    // ---- status ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_404_is_a_protocol_error_with_its_status_line_and_its_body_in_memory(bool save)
    {
        using var peer = new ScriptedHttpPeer(_ => PeerReply.Raw("HTTP/1.1 404 Not Found\r\nContent-Length: 9\r\n\r\nno such x"));
        using var t = new TestLoop();
        using var folder = new TempDirectory();
        var request = WebRequest.Get(peer.BaseUrl + "missing");
        if (save) request.SaveTo(folder.Combine("missing"), HashAlgorithmName.MD5);

        t.Await(request);

        Assert.Equal((WebResult.ProtocolError, 404, peer.BaseUrl + "missing: HTTP/1.1 404 Not Found"), (request.Result, request.StatusCode, request.Error));
        Assert.Equal((WebFailure.HttpStatus, false), (request.Failure, request.IsTransient));
        Assert.Equal("no such x", request.Text);
        Assert.Empty(folder.Files);
    }

    [Fact]
    public void An_interim_100_continue_before_the_answer_is_skipped()
    {
        // Both heads arrive in one piece, so the client has to go on parsing after the interim one
        // and not take it for the answer.
        using var peer = new ScriptedHttpPeer(_ => PeerReply.Raw("HTTP/1.1 100 Continue\r\n\r\nHTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\nfinal"));
        using var t = new TestLoop();

        AssertOk(Get(t, peer, "x"), "final");
    }

    [Fact]
    public void Redirects_by_relative_and_absolute_location_are_followed_to_the_final_answer()
    {
        // The reply function needs the peer's port, but the peer variable cannot be read inside
        // its own initializer. This one is filled in before the first request is sent.
        ScriptedHttpPeer? self = null;
        using var peer = new ScriptedHttpPeer(r => r.Target switch
        {
            "/start" => PeerReply.Raw("HTTP/1.1 302 Found\r\nLocation: /moved/here?x=1\r\nContent-Length: 0\r\n\r\n"),
            "/moved/here?x=1" => PeerReply.Raw($"HTTP/1.1 301 Moved Permanently\r\nLocation: http://127.0.0.1:{self!.Port}/final\r\nContent-Length: 3\r\n\r\nold"),
            _ => PeerReply.Ok(BodyOf(r)),
        });
        self = peer;
        using var t = new TestLoop();

        AssertOk(Get(t, peer, "start"), "body of /final");
        // Shows each hop in order with its query intact. The second redirect carries a body,
        // "old", which must not be returned as the result.
        Assert.Equal(["/start", "/moved/here?x=1", "/final"], peer.Requests.Select(r => r.Target));
    }

    // ---- hostile input ----

    [Fact]
    public void A_header_value_with_a_line_break_fails_the_request_and_never_reaches_the_peer()
    {
        using var peer = new ScriptedHttpPeer(r => PeerReply.Ok(BodyOf(r)));
        using var t = new TestLoop();

        // Written out as it stands, this value would end its line and start a second header,
        // X-Evil.
        var request = t.Await(WebRequest.Get(peer.BaseUrl + "a").SetHeader("X-A", "v\r\nX-Evil: 1"));

        // Looks at the heads the peer really received, so it fails if the text got out, whatever
        // result the request reports.
        Assert.DoesNotContain(peer.Requests, r => r.Head.Contains("X-Evil", StringComparison.OrdinalIgnoreCase));
        Assert.True(request.Result == WebResult.ConnectionError, $"{request.Result} {request.StatusCode}: a header value with a line break was not refused");
        Assert.Contains("header", request.Error, StringComparison.OrdinalIgnoreCase);
        // The refusal is the request's own: the same client still works.
        AssertOk(Get(t, peer, "b"), "body of /b");
    }

    [Fact]
    public void An_https_peer_with_an_untrusted_certificate_is_refused_before_any_request_is_sent()
    {
        using var certificate = SelfSignedCertificate();
        using var peer = new ScriptedHttpPeer(r => PeerReply.Ok(BodyOf(r)), certificate);
        using var t = new TestLoop();

        var request = Get(t, peer, "secret");

        AssertConnectionError(request);
        Assert.Equal(0, request.StatusCode);
        // Needed for the next check to mean something: with no connection at all, the list of
        // requests would be empty as well.
        Assert.True(peer.Connections >= 1, "the client never tried the peer");
        // The certificate is judged during the handshake, so neither the path nor the headers may
        // have been sent by then.
        Assert.Empty(peer.Requests);
    }

    private static X509Certificate2 SelfSignedCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // The certificate names the address the client connects to, so a name mismatch is not the
        // reason for the refusal; the missing trust is.
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Valid from a day ago until a day from now, which keeps expiry and small clock
        // differences out of the test.
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Round trip through PKCS#12 so the server side holds a usable private key.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }

    // ---- abort (time limits: WebRequestLimitTests) ----

    [Fact]
    public void Aborting_while_the_peer_holds_back_the_body_ends_the_request_and_leaves_no_file()
    {
        using var release = new ManualResetEvent(false);
        var part = "HTTP/1.1 200 OK\r\nContent-Length: 200000\r\n\r\n" + new string('p', 3000);
        using var peer = new ScriptedHttpPeer(_ => PeerReply.Raw(part) with { HoldUntil = release });
        using var t = new TestLoop();
        using var folder = new TempDirectory();

        var request = WebRequest.Get(peer.BaseUrl + "held.bin").SaveTo(folder.Combine("held.bin"), HashAlgorithmName.MD5).Send();
        peer.WaitForReplies(1);
        t.Loop.Step(1 / 60.0);
        Assert.False(request.IsDone);

        request.Abort();

        Assert.True(t.Loop.RunUntil(() => request.IsDone, maxFrames: 20), "the aborted request never completed");
        release.Set();
        Assert.Equal((WebResult.ConnectionError, "Request aborted", WebFailure.Aborted, false), (request.Result, request.Error, request.Failure, request.IsTransient));
        Assert.Empty(folder.Files);
        Assert.Null(request.SavedTo);
    }
}
