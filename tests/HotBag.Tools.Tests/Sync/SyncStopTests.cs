/*
 * Checks what HotStop leaves behind in the middle of a download, and that one component runs one
 * pass however often HotStart is called. The first test holds back a response to stop the pass at
 * a known point, then starts a second pass on the same disk to see it fetch just what is missing.
 */
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

public sealed class SyncStopTests
{
    private static (string, byte[]) F(string path, string text) => (path, SyncWorld.Bytes(text));

    [Fact]
    public void HotStop_during_a_download_freezes_the_pass_and_a_new_pass_fetches_exactly_the_rest()
    {
        using var world = new SyncWorld();
        world.Installed(F("a.txt", "a old"), F("b.txt", "b old"), F("c.txt", "same"));
        // Three files need fetching: a and b changed and d/e is new, while c is the same. That
        // gives the maxcount of 3 below.
        world.Publish(F("a.txt", "a new"), F("b.txt", "b new"), F("c.txt", "same"), F("d/e.txt", "e new"));
        var held = world.HoldBack("/assets/b.txt");
        var first = world.NewSync().Start(update: true);
        // b is asked for as soon as a's body is in, maybe before the pass has counted a: stop once both hold.
        Assert.True(first.RunUntil(() => held.HasArrived && first.Info.indexcount == 1));

        first.Component.HotStop();
        // The body is released after the stop, so it reaches a pass that must no longer write it.
        held.Release();
        // Thirty frames give anything still running the chance to show itself.
        for (int i = 0; i < 30; i++) world.Loop.Step(1.0 / 60);

        Assert.Equal((104, 1, 3), (first.Info.state, first.Info.indexcount, first.Info.maxcount));
        Assert.Equal(3, first.Component.WaitLoadList.Count);
        Assert.Empty(first.Callbacks);
        Assert.Equal(0, world.Loop.Routines.Count);
        Assert.Equal("a new", File.ReadAllText(world.DataFile("a.txt")));
        // The old b.txt is gone as well: an interrupted file is missing rather than stale.
        Assert.False(File.Exists(world.DataFile("b.txt")));
        Assert.DoesNotContain(SyncWorld.FilesUnder(world.DataDir), f => f.EndsWith(".part", StringComparison.Ordinal));
        Assert.Contains("b.txt|", File.ReadAllText(world.DataFile("files.txt")));  // the old manifest stays

        int before = world.Server.Requests.Count;
        var second = world.NewSync().Start(update: true);
        Assert.True(second.RunToEnd());

        Assert.Equal(200, second.Info.state);
        // a.txt already has its new content, so b.txt and d/e.txt remain. The check goes by the
        // files on disk, not by the old manifest that was kept.
        Assert.Equal(2, second.Info.maxcount);
        Assert.Equal(["/assets/files.txt", "/assets/files.txt.release", "/assets/files.txt.patches", "/assets/b.txt", "/assets/d/e.txt"], world.Server.Requests.Skip(before));
        Assert.Equal(["a new", "b new", "same", "e new"], new[] { "a.txt", "b.txt", "c.txt", "d/e.txt" }.Select(f => File.ReadAllText(world.DataFile(f))));
        Assert.Equal(File.ReadAllText(Path.Combine(world.ServerAssets, "files.txt")), File.ReadAllText(world.DataFile("files.txt")));
    }

    [Fact]
    public void A_second_HotStart_on_the_same_component_is_ignored()
    {
        using var world = new SyncWorld();
        world.Installed();
        world.Publish(F("a.txt", "a"));
        var sync = world.NewSync().Start(update: true);
        // This call asks for no update, so if it took effect there would be a second callback.
        sync.Component.HotStart(code => sync.Callbacks.Add(code), false);

        Assert.True(sync.RunToEnd());

        Assert.Equal([200], sync.Callbacks);
        Assert.Equal(1, world.Server.Requests.Count(r => r == "/assets/files.txt"));
    }
}
