using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using HotBag.Engine;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>
/// The update pass on networks that misbehave, against real servers on loopback: a server that
/// accepts and never answers and a body that stalls fail within the build settings' limits
/// (short here, so nothing waits out a phone's defaults) with the URL in the log; file names that
/// URLs must escape download; the platform's proxy carries the downloads.
/// </summary>
public sealed class SyncNetworkTests
{
    private static readonly (string, byte[]) Installed = ("stale.txt", SyncWorld.Bytes("old"));
    private static readonly (string, byte[])[] Remote =
    [
        ("stale.txt", SyncWorld.Bytes("new content of the stale file")),
        ("big/fresh.bin", RandomNumberGenerator.GetBytes(3 << 20)),
    ];

    private static void Limits(double connect, double idle, double smallAnswer) =>
        BuildSettings.Current = BuildSettings.Current
            .With("connectLimitSeconds", JsonValue.Create(connect))
            .With("idleLimitSeconds", JsonValue.Create(idle))
            .With("smallAnswerLimitSeconds", JsonValue.Create(smallAnswer));

    public static TheoryData<string, string, string> Stalls => new()
    {
        // The manifest is a small answer: its whole-request limit ends the wait.
        { "a manifest server that accepts and never answers", "files.txt", "no complete answer within 0.3 s (the request's time limit)" },
        // A file may take long, but not without a byte arriving: the idle limit ends the wait.
        { "a file body that stalls half way", "big/fresh.bin", "no byte arrived for 0.3 s (idle limit)" },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_stalled_request_fails_the_pass_within_its_limit_with_the_url_in_the_log(string stall, string path, string words)
    {
        using var world = new SyncWorld();
        world.Installed(Installed);
        world.Publish(Remote);
        // Only the limit under test is short, so on a busy machine no other one ends the pass first.
        if (path == "files.txt") Limits(connect: 5, idle: 5, smallAnswer: 0.3);
        else Limits(connect: 5, idle: 0.3, smallAnswer: 5);
        if (path == "files.txt") world.HoldBack("/assets/files.txt");
        else world.Server.Break("/assets/" + path, Fault.StallMidBody);
        var clock = Stopwatch.StartNew();
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd(), stall);

        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(10));  // not the 15 or 30 s of a phone's defaults
        Assert.Equal(999, sync.Info.state);
        Assert.StartsWith(world.Server.AssetsUrl + path, sync.Info.err);
        Assert.Contains(world.LogLines, l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains(world.Server.AssetsUrl + path, StringComparison.Ordinal) && l.Contains(words, StringComparison.Ordinal));
        // A manifest that never came leaves the data directory as it was.
        if (path == "files.txt") Assert.Equal("old", File.ReadAllText(world.DataFile("stale.txt")));
    }

    [SkippableTheory]
    [InlineData("resource server")]
    [InlineData("nginx")]
    public void Files_whose_names_hold_hash_percent_and_question_marks_download_under_their_own_names(string server)
    {
        using var world = new SyncWorld();
        using var nginx = server == "nginx" ? new NginxServer(Path.GetDirectoryName(world.ServerAssets)!) : null;
        Skip.If(nginx?.Unavailable is not null, nginx?.Unavailable);
        if (nginx is not null) HotBagConfig.Run.ServerPath = nginx.Url + "assets/";
        (string, byte[])[] files =
        [
            ("a#b.bin", SyncWorld.Bytes("hash")),
            ("50%41.bin", SyncWorld.Bytes("percent")),
            ("50A.bin", SyncWorld.Bytes("what %41 would wrongly read as")),
            ("why?.txt", SyncWorld.Bytes("question")),
            ("dir with space/中文.txt", SyncWorld.Bytes("space and CJK")),
        ];
        world.Installed(Installed);
        world.Publish(files);
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.True(sync.Info.state == 200, sync.Info.err);
        foreach (var (path, content) in files) Assert.Equal(content, File.ReadAllBytes(world.DataFile(path)));
        if (nginx is null)
        {
            Assert.Contains(world.Server.Seen, r => r.Path == "/assets/a#b.bin");
            Assert.Contains(world.Server.Seen, r => r.Path == "/assets/50%41.bin");
        }
    }

    [SkippableFact]
    public void Downloads_go_through_the_proxy_the_platform_names_for_the_server()
    {
        using var proxy = new TinyproxyServer();
        Skip.If(proxy.Unavailable is not null, proxy.Unavailable);
        using var world = new SyncWorld();
        world.Installed(Installed);
        world.Publish(Remote);
        using var settings = new ProxySettings(proxy.Url, new Uri(world.Server.Url));
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.True(sync.Info.state == 200, sync.Info.err);
        Assert.Equal(Remote[1].Item2, File.ReadAllBytes(world.DataFile("big/fresh.bin")));
        string log = proxy.Log;
        foreach (string file in new[] { "files.txt", "files.txt.release", "stale.txt", "big/fresh.bin" })
            Assert.Contains($"GET {world.Server.AssetsUrl}{file}", log);
    }
}
