using System.Security.Cryptography;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>A file's body is held to the size its manifest line lists: a longer one is not the listed file.</summary>
public sealed class SyncBodyBoundTests
{
    private static readonly (string, byte[]) Installed = ("small.txt", SyncWorld.Bytes("old"));
    private static readonly (string Path, byte[] Content)[] Remote =
    [
        ("small.txt", SyncWorld.Bytes("new content of the small file")),
        ("big.bin", RandomNumberGenerator.GetBytes(3 << 20)),  // above the size of downloads that can be continued
    ];

    public static TheoryData<string, Fault> TooLong => new()
    {
        { "small.txt", Fault.Oversized },
        { "small.txt", Fault.Endless },
        { "big.bin", Fault.Oversized },
        { "big.bin", Fault.Endless },
    };

    /// <summary>
    /// Announced longer, or running on without end: the pass starts again once, as for any body
    /// that is not the listed one, then fails at the file, and nothing of the body stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(TooLong))]
    public void A_body_longer_than_its_listed_size_fails_the_pass_after_one_restart_and_leaves_nothing(string path, Fault fault)
    {
        using var world = new SyncWorld();
        world.Installed(Installed);
        world.Publish(SyncWorld.SizedManifestOf(Remote), Remote);
        world.Server.Break("/assets/" + path, fault, status: 0);
        string oldManifest = File.ReadAllText(world.DataFile("files.txt"));
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(999, sync.Info.state);
        Assert.Equal(world.Server.AssetsUrl + path, sync.Info.err);
        Assert.Equal([0, 103, 104, 103, 104, 999], sync.Road);
        Assert.Equal(2, world.Server.Requests.Count(r => r == "/assets/" + path));
        long size = Remote.Single(f => f.Path == path).Content.Length;
        string sizes = fault == Fault.Oversized ? $"announces {2 * size} bytes" : $"{size + 1} bytes arrived";
        string error = Assert.Single(world.LogLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.StartsWith($"error:{world.Server.AssetsUrl}{path}?v=", error);
        Assert.Contains($"{sizes}, more than the {size} bytes the file may have", error);
        Assert.Contains(world.LogLines, l => l.Contains("the pass starts again", StringComparison.Ordinal));
        // The stored data are as before: no listed name, no partial file, the old manifest.
        Assert.DoesNotContain(path, SyncWorld.FilesUnder(world.DataDir));
        Assert.DoesNotContain(SyncWorld.FilesUnder(world.DataDir), f => f.Contains(".part", StringComparison.Ordinal));
        Assert.Equal(oldManifest, File.ReadAllText(world.DataFile("files.txt")));
    }

    [Fact]
    public void A_file_that_grew_in_a_publish_during_the_pass_is_fetched_again_from_the_new_manifest()
    {
        using var world = new SyncWorld();
        world.Installed();
        (string, byte[])[] v1 = [("a.txt", SyncWorld.Bytes("v1")), ("b.txt", SyncWorld.Bytes("v1"))];
        (string, byte[])[] v2 = [("a.txt", SyncWorld.Bytes("v1")), ("b.txt", SyncWorld.Bytes("v2, which is longer"))];
        world.Publish(SyncWorld.SizedManifestOf(v1), v1);
        var b = world.HoldBack("/assets/b.txt");
        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunUntil(() => b.HasArrived));

        world.Publish(SyncWorld.SizedManifestOf(v2), v2);  // a static host serves the new b for the old b's URL
        b.Release();
        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        Assert.Equal([0, 103, 104, 103, 104, 105, 200], sync.Road);
        Assert.Equal("v2, which is longer", File.ReadAllText(world.DataFile("b.txt")));
        Assert.Contains(world.LogLines, l => l.Contains("more than the 2 bytes the file may have", StringComparison.Ordinal)
            && l.Contains("the pass starts again", StringComparison.Ordinal));
    }
}
