using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Core;

public class WebRequestTests
{
    [Fact]
    public void A_get_succeeds_and_a_404_is_an_http_error_with_its_status()
    {
        using var server = new LoopbackHttpServer();
        server.Route("/config.json", 200, "{\"resUrl\":\"x\"}");
        using var t = new TestLoop();

        var ok = t.Await(WebRequest.Get(server.BaseUrl + "config.json"));
        Assert.Equal((WebResult.Success, 200, null), (ok.Result, ok.StatusCode, ok.Error));
        Assert.Equal("{\"resUrl\":\"x\"}", ok.Text);

        var missing = t.Await(WebRequest.Get(server.BaseUrl + "nothing"));
        // An answer with a failing status is a ProtocolError and keeps its code; ConnectionError
        // is for requests that got no usable answer.
        Assert.Equal((WebResult.ProtocolError, 404), (missing.Result, missing.StatusCode));
        Assert.Contains("404", missing.Error);
    }

    [Fact]
    public void A_post_sends_its_headers_and_form_fields()
    {
        using var server = new LoopbackHttpServer();
        server.Route("/login", 200, "ok");
        using var t = new TestLoop();

        var form = new Dictionary<string, string> { ["user"] = "a b", ["n"] = "1" };
        var post = t.Await(WebRequest.Post(server.BaseUrl + "login", form).SetHeader("X-Test", "yes"));

        Assert.True(post.IsSuccess);
        // The server's log entry joins method, path, X-Test value and body. The space in "a b"
        // arrives as a plus sign, as form encoding requires.
        Assert.Contains("POST /login yes user=a+b&n=1", server.Requests);
    }

    [Fact]
    public void A_refused_port_is_a_network_error()
    {
        using var t = new TestLoop();
        // A port with no listener, so the connection itself fails and the status stays 0.
        int port = LoopbackHttpServer.FreePort();
        var request = t.Await(WebRequest.Get($"http://127.0.0.1:{port}/files.txt"));
        Assert.Equal((WebResult.ConnectionError, 0), (request.Result, request.StatusCode));
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_package_asset_is_read_by_path_or_file_url(bool asUrl)
    {
        using var t = new TestLoop();
        var dir = Directory.CreateTempSubdirectory("hotbag-asset");
        try
        {
            var path = Path.Combine(dir.FullName, "info.json");
            File.WriteAllText(path, "{\"android\":\"http://127.0.0.1/c.json\"}");
            // The same file is named once as a plain path and once as a file URL, and both must
            // give the same text.
            var location = asUrl ? new Uri(path).AbsoluteUri : path;

            var read = t.Await(WebRequest.Get(location));
            Assert.True(read.IsSuccess);
            Assert.Contains("android", read.Text);

            var missing = t.Await(WebRequest.Get(Path.Combine(dir.FullName, "absent.json")));
            // A missing local file has no HTTP status to report, so it counts as a connection
            // error whose text names the file.
            Assert.Equal(WebResult.ConnectionError, missing.Result);
            Assert.Contains("absent.json", missing.Error);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Completion_is_handed_to_the_loop_thread_between_frames()
    {
        using var server = new LoopbackHttpServer();
        server.Route("/a", 200, "a");
        using var t = new TestLoop();
        int loopThread = Environment.CurrentManagedThreadId;
        int? completedOn = null;
        var request = WebRequest.Get(server.BaseUrl + "a");
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        request.Send();

        Assert.True(t.Loop.RunUntil(() => request.IsDone));
        Assert.Equal(loopThread, completedOn);
    }

    [Fact]
    public void An_aborted_request_completes_as_a_connection_error_and_leaves_no_file()
    {
        // A peer that accepts the connection and never answers: only the abort can end the request.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        int port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        using var t = new TestLoop();
        var dir = Directory.CreateTempSubdirectory("hotbag-abort");
        try
        {
            string target = Path.Combine(dir.FullName, "body.bin");
            var request = WebRequest.Get($"http://127.0.0.1:{port}/big").SaveTo(target).Send();
            using var peer = silent.AcceptTcpClient();
            t.Loop.Step(1 / 60.0);
            Assert.False(request.IsDone);

            request.Abort();

            Assert.True(t.Loop.RunUntil(() => request.IsDone));
            Assert.Equal((WebResult.ConnectionError, 0, "Request aborted"), (request.Result, request.StatusCode, request.Error));
            Assert.Empty(Directory.GetFiles(dir.FullName));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_request_waiting_on_a_silent_server_does_not_hold_up_the_others()
    {
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        using var server = new LoopbackHttpServer();
        server.Route("/a", 200, "a");
        using var t = new TestLoop();

        var stuck = WebRequest.Get($"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/never").Send();
        using var peer = silent.AcceptTcpClient();
        var others = Enumerable.Range(0, 3).Select(_ => t.Await(WebRequest.Get(server.BaseUrl + "a"))).ToList();

        Assert.All(others, r => Assert.Equal("a", r.Text));
        Assert.False(stuck.IsDone);
        stuck.Abort();
        Assert.True(t.Loop.RunUntil(() => stuck.IsDone));
    }

    /// <summary>
    /// The two sizes fall on either side of 64 KiB, up to which a body is held whole in memory, so
    /// both ways of writing a file are covered.
    /// </summary>
    [Theory]
    [InlineData(4 * 1024)]
    [InlineData(200 * 1024)]
    public void A_saved_body_replaces_a_longer_file_of_the_same_name_whole(int size)
    {
        string body = new('n', size);
        using var server = new LoopbackHttpServer();
        server.Route("/file", 200, body);
        using var t = new TestLoop();
        var dir = Directory.CreateTempSubdirectory("hotbag-replace");
        try
        {
            string target = Path.Combine(dir.FullName, "file");
            // The old file is 1000 characters longer: for 4096 new ones it holds 5096, and writing
            // over it without cutting it would leave 1000 of the old letters at the end.
            File.WriteAllText(target, new string('o', size + 1000));

            var request = t.Await(WebRequest.Get(server.BaseUrl + "file").SaveTo(target));

            Assert.True(request.IsSuccess);
            Assert.Equal(body, File.ReadAllText(target));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Theory]
    [InlineData(4 * 1024, true, "final")]
    [InlineData(4 * 1024, false, null)]
    [InlineData(200 * 1024, true, "temporary")]
    [InlineData(200 * 1024, false, "temporary")]
    public void A_checked_save_writes_a_small_body_only_under_its_final_name_and_only_when_it_passes(int size, bool passes, string? expected)
    {
        string body = new('x', size);
        using var server = new LoopbackHttpServer();
        server.Route("/file", 200, body);
        using var t = new TestLoop();
        var dir = Directory.CreateTempSubdirectory("hotbag-checked");
        try
        {
            string temporary = Path.Combine(dir.FullName, "file.part"), final = Path.Combine(dir.FullName, "file");
            var md5 = System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(passes ? body : "another body"));
            var request = t.Await(WebRequest.Get(server.BaseUrl + "file").SaveTo(temporary)
                .Expecting(new ExpectedDigest(System.Security.Cryptography.HashAlgorithmName.MD5, Convert.ToHexString(md5)), final));

            string? written = expected switch { "final" => final, "temporary" => temporary, _ => null };
            Assert.True(request.IsSuccess);
            Assert.Equal(written, request.SavedTo);
            Assert.Equal(written is null ? [] : [written], Directory.GetFiles(dir.FullName));
            if (written is not null) Assert.Equal(body, File.ReadAllText(written));
            Assert.Equal(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(body)), request.BodyDigest);
            // Checked once, whether held whole in memory or streamed (letter case aside); only where it goes differs.
            Assert.Equal(passes, request.DigestMatched);
        }
        finally { dir.Delete(recursive: true); }
    }
}
