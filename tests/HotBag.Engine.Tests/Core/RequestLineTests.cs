/*
 * Runs a RequestLine of width one against a loopback HTTP server and compares two records: what
 * reached the server, and the order in which the requests completed. A test adds requests to the
 * line, drives the TestLoop until they report IsDone, then checks results, errors and files on
 * disk. Completing hooks the order record onto a request before the line gets it, and DigestOf
 * supplies the digest that makes a body pass or fail its check. Completions run only while the
 * loop is driven, so the sending can be watched apart from them.
 */
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Core;

public sealed class RequestLineTests
{
    [Fact]
    public void A_line_of_one_sends_its_requests_in_order_one_after_another_while_the_main_thread_runs_no_frame()
    {
        using var server = new LoopbackHttpServer();
        for (int i = 0; i < 5; i++) server.Route($"/f{i}", 200, $"body {i}");
        using var lastArrived = new ManualResetEventSlim();
        // Set before any request is added, so the arrival of the last path cannot be missed.
        server.Arrived = path => { if (path == "/f4") lastArrived.Set(); };
        using var t = new TestLoop();
        var line = new RequestLine(1);
        var completed = new List<string>();

        // ToList runs the lazy Select once, here. Without it, each later pass over requests would
        // add five new requests to the line.
        var requests = Enumerable.Range(0, 5).Select(i => line.Add(Completing(WebRequest.Get($"{server.BaseUrl}f{i}"), completed))).ToList();
        // Each request reaches the server only after the one before it was answered, and no
        // frame ran, so no completion was served: the workers carried the line alone.
        Assert.True(lastArrived.Wait(TimeSpan.FromSeconds(30)));
        Assert.Empty(completed);
        // Only now are the completions served, so the order in the list comes from the loop and
        // not from the workers.
        Assert.True(t.Loop.RunUntil(() => requests.All(r => r.IsDone), 100));

        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"GET /f{i}"), server.Requests);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"f{i}"), completed);
        Assert.All(requests, r => Assert.True(r.IsSuccess));
        Assert.Equal("body 3", requests[3].Text);
    }

    /// <summary>
    /// Each name picks how request b goes wrong: "error status" leaves /b without a route, so the
    /// server answers with an error; "failed check" routes it, but b expects the digest of other
    /// text.
    /// </summary>
    public static TheoryData<string> Failures => new() { "error status", "failed check" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void The_first_failure_closes_the_line_and_the_requests_behind_it_complete_unsent_after_it(string failure)
    {
        using var server = new LoopbackHttpServer();
        foreach (var name in new[] { "a", "c", "d", "e" }) server.Route("/" + name, 200, name);
        if (failure == "failed check") server.Route("/b", 200, "b");
        using var t = new TestLoop();
        var dir = Directory.CreateTempSubdirectory("hotbag-line");
        try
        {
            var line = new RequestLine(1);
            var completed = new List<string>();
            // With passes false the expected digest is that of "another body", which the served
            // name never matches. Every file is named after its request, so the folder shows whose
            // body was written.
            WebRequest Checked(string name, bool passes) => Completing(WebRequest.Get(server.BaseUrl + name)
                .SaveTo(Path.Combine(dir.FullName, name)).Expecting(DigestOf(passes ? name : "another body")), completed);

            // All four are in the line before the loop first runs, so c and d already stand behind
            // b when it fails.
            var requests = new List<WebRequest> { line.Add(Checked("a", true)), line.Add(Checked("b", false)), line.Add(Checked("c", true)), line.Add(Checked("d", true)) };
            Assert.True(t.Loop.RunUntil(() => requests.All(r => r.IsDone), 100));
            // Added once the line has closed: it is still completed, through the loop, but never
            // sent.
            var late = line.Add(Checked("e", true));
            Assert.True(t.Loop.RunUntil(() => late.IsDone, 100));

            Assert.Equal(["GET /a", "GET /b"], server.Requests);
            Assert.Equal(["a", "b", "c", "d", "e"], completed);
            Assert.True(requests[0].IsSuccess);
            // The failed one completes as what it was: an error status, or a body the caller checks.
            Assert.Equal(failure == "error status" ? WebResult.ProtocolError : WebResult.Success, requests[1].Result);
            Assert.All([requests[2], requests[3], late], r => Assert.Equal((WebResult.ConnectionError, "Request aborted"), (r.Result, r.Error)));
            // A body that fails its check is still written, as this form of Expecting leaves the
            // verdict to the caller; an error answer writes no file.
            string[] written = failure == "error status" ? ["a"] : ["a", "b"];
            Assert.Equal(written, Directory.GetFiles(dir.FullName).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_line_made_to_go_on_past_failures_sends_every_request_until_its_owner_closes_it(string failure)
    {
        using var server = new LoopbackHttpServer();
        foreach (var name in new[] { "a", "c", "d" }) server.Route("/" + name, 200, name);
        if (failure == "failed check") server.Route("/b", 200, "b");
        using var t = new TestLoop();
        var dir = Directory.CreateTempSubdirectory("hotbag-line");
        try
        {
            var line = new RequestLine(1, closeOnFailure: false);
            var completed = new List<string>();
            WebRequest Checked(string name, bool passes) => Completing(WebRequest.Get(server.BaseUrl + name)
                .SaveTo(Path.Combine(dir.FullName, name)).Expecting(DigestOf(passes ? name : "another body")), completed);

            var requests = new List<WebRequest> { line.Add(Checked("a", true)), line.Add(Checked("b", false)), line.Add(Checked("c", true)) };
            Assert.True(t.Loop.RunUntil(() => requests.All(r => r.IsDone), 100));
            // No failure closes this line, so a, b and c were all sent; only this call makes the
            // next request end aborted.
            line.Close();
            var late = line.Add(Checked("d", true));
            Assert.True(t.Loop.RunUntil(() => late.IsDone, 100));

            Assert.Equal(["GET /a", "GET /b", "GET /c"], server.Requests);
            Assert.True(requests[0].IsSuccess && requests[2].IsSuccess);
            Assert.Equal((WebResult.ConnectionError, "Request aborted"), (late.Result, late.Error));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_checked_body_that_cannot_be_written_closes_the_line_and_the_request_sent_ahead_of_its_writing_ends_aborted()
    {
        using var server = new LoopbackHttpServer();
        foreach (var name in new[] { "a", "b", "c", "d" }) server.Route("/" + name, 200, name);
        using var t = new TestLoop();
        var dir = Directory.CreateTempSubdirectory("hotbag-line");
        try
        {
            // A folder where b's file should go: b's body passes its check, then its writing fails.
            Directory.CreateDirectory(Path.Combine(dir.FullName, "b"));
            var line = new RequestLine(1);
            var completed = new List<string>();
            // The body goes to a ".part" path and the digest comes with a second path, the file's
            // final place. For b that place is taken by a folder.
            WebRequest Checked(string name) => Completing(WebRequest.Get(server.BaseUrl + name)
                .SaveTo(Path.Combine(dir.FullName, name + ".part")).Expecting(DigestOf(name), Path.Combine(dir.FullName, name)), completed);

            var requests = new[] { "a", "b", "c", "d" }.Select(n => line.Add(Checked(n))).ToList();
            Assert.True(t.Loop.RunUntil(() => requests.All(r => r.IsDone), 100));

            Assert.Equal(["a", "b", "c", "d"], completed);
            Assert.True(requests[0].IsSuccess);
            Assert.Equal(WebResult.ConnectionError, requests[1].Result);
            Assert.All(requests.Skip(2), r => Assert.Equal((WebResult.ConnectionError, "Request aborted"), (r.Result, r.Error)));
            // Only d is checked here. c may have reached the server while b's body was still being
            // written, so its absence cannot be asserted.
            Assert.DoesNotContain("GET /d", server.Requests);
            // GetFileSystemEntries also lists folders, which b is here. The exact match also shows
            // that no ".part" file stays behind.
            Assert.Equal(["a", "b"], Directory.GetFileSystemEntries(dir.FullName).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally { dir.Delete(recursive: true); }
    }

    private static ExpectedDigest DigestOf(string body) =>
        new(System.Security.Cryptography.HashAlgorithmName.MD5, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(body))));

    /// <summary>
    /// Records the last segment of the URL on completion, "f3" for an address ending in "/f3", and
    /// returns the same request so that the call can be nested inside line.Add.
    /// </summary>
    private static WebRequest Completing(WebRequest request, List<string> completed)
    {
        request.Completed += r => completed.Add(r.Url[(r.Url.LastIndexOf('/') + 1)..]);
        return request;
    }
}
