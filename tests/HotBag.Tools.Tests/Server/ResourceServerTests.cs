/*
 * Tests the resource server over real HTTP on the loopback address, and its command line through
 * in-process calls. The HTTP tests build a small tree in a temporary folder, start a server on it,
 * fetch paths with one shared client and compare bodies or status codes. The command-line tests
 * call the entry point with string writers and check the exit code and the text.
 */
using System.Collections.Concurrent;
using HotBag.Server;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Server;

public sealed class ResourceServerTests
{
    /// <summary>
    /// Shared by the tests; each test that uses it starts a server of its own and builds its URLs
    /// from that server's address.
    /// </summary>
    private static readonly HttpClient Http = new();

    [Fact]
    public async Task Serves_the_tree_on_loopback_with_one_log_line_per_request_and_nothing_else()
    {
        using var temp = new TempDirectory();
        Directory.CreateDirectory(temp.Combine("assets", "sub"));
        File.WriteAllText(temp.Combine("assets", "files.txt"), "sub/x.bin|abc\n");
        File.WriteAllBytes(temp.Combine("assets", "sub", "x.bin"), [1, 2, 3]);
        File.WriteAllText(temp.Combine("config.json"), "{}");
        // The file exists, so the 404 expected for it below shows a refusal, not a missing file.
        File.WriteAllText(temp.Combine(".secret"), "hidden");
        var log = new ConcurrentQueue<string>();
        // Port 0 leaves the choice of a free port to the system, so the test reads the real one
        // from the server. The log callback may run on another thread, hence the concurrent queue.
        using var server = ResourceServer.Start(temp.Path, 0, new ResourceServerOptions { RequestLog = log.Enqueue });

        Assert.StartsWith("http://127.0.0.1:", server.Url);
        Assert.NotEqual(0, server.Port);
        Assert.Equal([1, 2, 3], await Http.GetByteArrayAsync(server.Url + "assets/sub/x.bin"));
        Assert.Equal("sub/x.bin|abc\n", await Http.GetStringAsync(server.Url + "assets/files.txt"));
        Assert.Equal("{}", await Http.GetStringAsync(server.Url + "config.json"));
        // GetAsync returns a 404 as a normal response, whereas the Get...Async helpers above would
        // throw on it.
        foreach (var path in new[] { "assets/", "assets/missing.txt", ".secret", "assets/../../etc/passwd" })
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await Http.GetAsync(server.Url + path)).StatusCode);

        // Three files served plus four refusals make seven, so refused requests are logged too.
        Assert.Equal(7, log.Count);
        Assert.Matches(@"^GET /assets/sub/x\.bin 200 3 bytes [\d.]+ ms$", log.First());
    }

    [Fact]
    public async Task A_path_that_leads_outside_the_root_through_a_link_is_not_served_and_links_inside_it_are()
    {
        using var temp = new TempDirectory();
        // The root is a subfolder, so that "outside" can be its sibling and still be deleted with
        // the temporary folder.
        string root = temp.Combine("root");
        Directory.CreateDirectory(Path.Combine(root, "assets", "real"));
        Directory.CreateDirectory(temp.Combine("outside"));
        File.WriteAllText(temp.Combine("outside", "secret.txt"), "outside");
        File.WriteAllText(Path.Combine(root, "assets", "real", "inside.txt"), "inside");
        File.CreateSymbolicLink(Path.Combine(root, "assets", "file-out.txt"), temp.Combine("outside", "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root, "assets", "dir-out"), temp.Combine("outside"));
        // A relative target is resolved from the link's own folder: from root/assets, two levels
        // up is the temporary folder that holds "outside".
        Directory.CreateSymbolicLink(Path.Combine(root, "assets", "relative-out"), "../../outside");
        // A link inside the tree that leads to a link out of it.
        Directory.CreateSymbolicLink(Path.Combine(root, "assets", "via"), "dir-out");
        File.CreateSymbolicLink(Path.Combine(root, "assets", "file-in.txt"), "real/inside.txt");
        Directory.CreateSymbolicLink(Path.Combine(root, "assets", "dir-in"), "real");
        File.WriteAllText(Path.Combine(root, ".hidden"), "hidden");
        File.CreateSymbolicLink(Path.Combine(root, "assets", "dot.txt"), "../.hidden");  // still a dot-file where it leads
        using var server = ResourceServer.Start(root, 0, new ResourceServerOptions { RequestLog = null });

        foreach (var path in new[] { "assets/file-out.txt", "assets/dir-out/secret.txt", "assets/relative-out/secret.txt", "assets/via/secret.txt", "assets/dot.txt" })
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await Http.GetAsync(server.Url + path)).StatusCode);
        Assert.Equal("inside", await Http.GetStringAsync(server.Url + "assets/file-in.txt"));
        Assert.Equal("inside", await Http.GetStringAsync(server.Url + "assets/dir-in/inside.txt"));
    }

    [Fact]
    public void The_command_line_explains_itself()
    {
        var output = new StringWriter();
        Assert.Equal(0, ServerProgram.Run(["--help"], output, new StringWriter()));
        Assert.Contains("--port <N>", output.ToString());
        Assert.Contains("--quiet", output.ToString());
    }

    /// <summary>
    /// Each message is only a fragment that the error text must contain. 65536 is one past the
    /// highest port, and the port is given both as a separate argument and after "=".
    /// </summary>
    [Theory]
    [InlineData(new string[0], "ROOT")]
    [InlineData(new[] { "/no/such/folder" }, "no such folder: /no/such/folder")]
    [InlineData(new[] { "/tmp", "--port", "http" }, "--port takes a number from 0 to 65535, not 'http'")]
    [InlineData(new[] { "/tmp", "--port=65536" }, "not '65536'")]
    [InlineData(new[] { "/tmp", "--port" }, "--port")]
    [InlineData(new[] { "/tmp", "--bogus" }, "'--bogus'")]
    public void The_command_line_rejects_bad_arguments_with_exit_code_2(string[] args, string message)
    {
        var error = new StringWriter();
        Assert.Equal(2, ServerProgram.Run(args, new StringWriter(), error));
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void Refuses_a_missing_folder()
    {
        // The exception comes from Start itself, before there is a server to dispose.
        Assert.Throws<DirectoryNotFoundException>(() => ResourceServer.Start("/no/such/folder"));
    }
}
