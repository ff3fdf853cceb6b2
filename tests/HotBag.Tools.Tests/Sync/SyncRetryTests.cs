using System.Security.Cryptography;
using System.Text.Json.Nodes;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>
/// Retries and further resource roots, where the build settings turn them on: passing failures
/// are tried again after a back-off on the loop's clock, a root that keeps failing hands the pass
/// to the next. Without the settings the same faults fail the pass (SyncFaultTests).
/// </summary>
public sealed class SyncRetryTests
{
    private static readonly (string, byte[]) Installed = ("stale.txt", SyncWorld.Bytes("old"));
    private static readonly (string, byte[])[] Remote =
    [
        ("stale.txt", SyncWorld.Bytes("new content of the stale file")),
        ("big/fresh.bin", RandomNumberGenerator.GetBytes(3 << 20)),  // large enough to be continued
    ];

    public static TheoryData<string, Fault, int> PassingFaults => new()
    {
        { "files.txt", Fault.Status, 503 },
        { "files.txt.release", Fault.Status, 502 },
        { "stale.txt", Fault.Status, 503 },
        { "stale.txt", Fault.Status, 429 },
        { "stale.txt", Fault.Status, 408 },
        { "stale.txt", Fault.DropMidBody, 0 },
        { "big/fresh.bin", Fault.DropMidBody, 0 },
    };

    [Theory]
    [MemberData(nameof(PassingFaults))]
    public void A_burst_of_passing_failures_is_waited_out_and_the_pass_completes(string path, Fault fault, int status)
    {
        using var world = World(retries: true);
        world.Server.Break("/assets/" + path, fault, status);
        var sync = world.NewSync().Start(update: true);

        // The failure is logged with its back-off; the server recovers while the device waits.
        Assert.True(sync.RunUntil(() => world.LogLines.Any(l => l.Contains("trying again in", StringComparison.Ordinal))));
        Assert.NotEqual(999, sync.Info.state);
        double failedAt = world.Clock.Now;
        world.Server.Heal("/assets/" + path);
        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        foreach (var (file, bytes) in Remote) Assert.Equal(bytes, File.ReadAllBytes(world.DataFile(file)));
        // The first back-off is half to all of a second of the loop's clock, never none.
        Assert.InRange(world.Clock.Now - failedAt, 0.5, 10);
        if (path == "big/fresh.bin")  // the second request asked only for what was missing
            Assert.Contains(world.Server.Ranges, r => r.Path == "/assets/big/fresh.bin" && r.Range.StartsWith("bytes=", StringComparison.Ordinal) && r.Range != "bytes=0-");
    }

    // Back-offs from a first delay of 1 s: the first waits 0.5 to 1 s, the second 1 to 2 s.
    [Theory]
    [InlineData(2, 60, 3)]   // the attempts run out
    [InlineData(10, 1, 2)]   // the root's total back-off runs out after one retry
    [InlineData(10, 0.4, 1)] // no retry fits in it
    public void Failures_that_keep_coming_end_the_pass_within_the_attempts_and_the_total_back_off(int attempts, double totalSeconds, int requests)
    {
        using var world = World(retries: true, policy: new JsonObject { ["attempts"] = attempts, ["totalDelaySeconds"] = totalSeconds });
        world.Server.Break("/assets/stale.txt", Fault.Status, 503);
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(999, sync.Info.state);
        Assert.Equal(world.Server.AssetsUrl + "stale.txt", sync.Info.err);
        Assert.Equal(requests, world.Server.Requests.Count(r => r == "/assets/stale.txt"));
        Assert.True(world.Clock.Now < totalSeconds + 1, $"waited {world.Clock.Now:0.00} s of the loop's clock");
    }

    [Fact]
    public void An_answer_that_cannot_change_by_asking_again_is_not_retried()
    {
        using var world = World(retries: true);
        world.Server.Break("/assets/stale.txt", Fault.Status, 403);
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(999, sync.Info.state);
        Assert.Equal(1, world.Server.Requests.Count(r => r == "/assets/stale.txt"));
    }

    public static TheoryData<bool, bool, int> DeadFirstRoot => new()
    {
        { true, true, 200 },
        // Without the setting the configuration's further roots are not used.
        { false, true, 999 },
        // Roots alone, without retries: the first failure moves the pass on.
        { true, false, 200 },
    };

    [Theory]
    [MemberData(nameof(DeadFirstRoot))]
    public void A_dead_first_root_moves_the_pass_to_the_second(bool moreRoots, bool retries, int outcome)
    {
        using var world = World(retries, moreRoots: moreRoots);
        string dead = $"http://127.0.0.1:{LoopbackPort.Free()}/assets/";  // nothing listens there
        HotBagConfig.Run.ServerPath = dead;
        HotBagConfig.Run.FallbackServerPaths = [world.Server.AssetsUrl];
        try
        {
            var sync = world.NewSync().Start(update: true);
            Assert.True(sync.RunToEnd());

            Assert.Equal(outcome, sync.Info.state);
            if (outcome == 999)
            {
                Assert.StartsWith(dead + "files.txt--", sync.Info.err);
                Assert.Empty(world.Server.Requests);
                return;
            }
            Assert.Contains(world.LogLines, l => l.Contains($"resource root {dead} failed", StringComparison.Ordinal) && l.Contains("moves to " + world.Server.AssetsUrl, StringComparison.Ordinal));
            foreach (var (file, bytes) in Remote) Assert.Equal(bytes, File.ReadAllBytes(world.DataFile(file)));
        }
        finally { HotBagConfig.Run.FallbackServerPaths = []; }
    }

    [Fact]
    public void A_root_that_fails_mid_pass_hands_the_rest_to_the_next_and_every_root_failing_fails_the_pass()
    {
        using var world = World(retries: true, moreRoots: true, attempts: 1);
        foreach (var file in SyncWorld.FilesUnder(world.ServerAssets))
            world.WriteFile(world.TempRoot + "/second/assets", file, File.ReadAllBytes(Path.Combine(world.ServerAssets, file)));
        using var second = new FaultServer(world.TempRoot + "/second");
        string third = $"http://127.0.0.1:{LoopbackPort.Free()}/assets/";
        world.Server.Break("/assets/big/fresh.bin", Fault.Status, 500);
        second.Break("/assets/files.txt", Fault.Status, 500);
        HotBagConfig.Run.FallbackServerPaths = [second.AssetsUrl, third];
        try
        {
            var sync = world.NewSync().Start(update: true);
            Assert.True(sync.RunToEnd());

            Assert.Equal(999, sync.Info.state);
            Assert.StartsWith(third + "files.txt--", sync.Info.err);
            Assert.Equal(2, world.LogLines.Count(l => l.Contains("the pass moves to", StringComparison.Ordinal)));
            // What the first root served stays: stale.txt was fetched before it failed.
            Assert.Equal(Remote[0].Item2, File.ReadAllBytes(world.DataFile("stale.txt")));
        }
        finally { HotBagConfig.Run.FallbackServerPaths = []; }
    }

    [Fact]
    public void The_retry_settings_read_with_defaults_and_bounds()
    {
        Assert.Null(BuildSettings.Parse("{}").SyncRetries);
        Assert.Null(BuildSettings.Parse("""{"retries": {"attempts": 0}}""").SyncRetries);
        Assert.Equal(RetryPolicy.Default, BuildSettings.Parse("""{"retries": {}}""").SyncRetries);
        var set = BuildSettings.Parse("""{"retries": {"attempts": 99, "firstDelaySeconds": 0.5, "longestDelaySeconds": 4, "totalDelaySeconds": 20}}""").SyncRetries!;
        Assert.Equal(new RetryPolicy(10, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(20)), set);
        var random = new Random(7);
        // Doubling from the first delay up to the longest, each drawn from the upper half.
        foreach (var (retry, full) in new[] { (1, 0.5), (2, 1.0), (3, 2.0), (4, 4.0), (9, 4.0) })
            Assert.InRange(set.Delay(retry, random).TotalSeconds, full / 2, full);
    }

    private static SyncWorld World(bool retries, bool moreRoots = false, int? attempts = null, JsonObject? policy = null)
    {
        var world = new SyncWorld();
        world.Installed(Installed);
        world.Publish(SyncWorld.SizedManifestOf(Remote), Remote);
        var settings = BuildSettings.Current;
        if (retries) settings = settings.With("retries", policy ?? (attempts is { } n ? new JsonObject { ["attempts"] = n } : new JsonObject()));
        if (moreRoots) settings = settings.With("moreResourceRoots", JsonValue.Create(true));
        BuildSettings.Current = settings;
        return world;
    }
}
