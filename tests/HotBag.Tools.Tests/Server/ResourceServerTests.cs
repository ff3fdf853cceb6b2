using System.Collections.Concurrent;
using HotBag.Server;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Server;

public sealed class ResourceServerTests
{
    private static readonly HttpClient Http = new();

    [Fact]
    public async Task Serves_the_tree_on_loopback_with_one_log_line_per_request_and_nothing_else()
    {
        using var temp = new TempDirectory();
        Directory.CreateDirectory(temp.Combine("assets", "sub"));
        File.WriteAllText(temp.Combine("assets", "files.txt"), "sub/x.bin|abc\n");
        File.WriteAllBytes(temp.Combine("assets", "sub", "x.bin"), [1, 2, 3]);
        File.WriteAllText(temp.Combine("config.json"), "{}");
        File.WriteAllText(temp.Combine(".secret"), "hidden");
        var log = new ConcurrentQueue<string>();
        using var server = ResourceServer.Start(temp.Path, 0, new ResourceServerOptions { RequestLog = log.Enqueue });

        Assert.StartsWith("http://127.0.0.1:", server.Url);
        Assert.NotEqual(0, server.Port);
        Assert.Equal([1, 2, 3], await Http.GetByteArrayAsync(server.Url + "assets/sub/x.bin"));
        Assert.Equal("sub/x.bin|abc\n", await Http.GetStringAsync(server.Url + "assets/files.txt"));
        Assert.Equal("{}", await Http.GetStringAsync(server.Url + "config.json"));
        foreach (var path in new[] { "assets/", "assets/missing.txt", ".secret", "assets/../../etc/passwd" })
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await Http.GetAsync(server.Url + path)).StatusCode);

        Assert.Equal(7, log.Count);
        Assert.Matches(@"^GET /assets/sub/x\.bin 200 3 bytes [\d.]+ ms$", log.First());
    }

    [Fact]
    public void The_command_line_explains_itself_and_rejects_bad_arguments()
    {
        Assert.Equal(0, ServerProgram.Run(["--help"]));
        Assert.Equal(2, ServerProgram.Run([]));
        Assert.Equal(2, ServerProgram.Run(["/no/such/folder"]));
        Assert.Equal(2, ServerProgram.Run(["/tmp", "--port", "http"]));
        Assert.Equal(2, ServerProgram.Run(["/tmp", "--bogus"]));
    }

    [Fact]
    public void Refuses_a_missing_folder()
    {
        Assert.Throws<DirectoryNotFoundException>(() => ResourceServer.Start("/no/such/folder"));
    }
}
