/*
 * Runs whole update passes against a test server to check which manifest versions a device accepts
 * and how a pass reacts when content does not match its manifest. Each test builds its own
 * SyncWorld, installs files, publishes a manifest with an optional version, then drives a sync to
 * its end and compares state, road, requests and files on disk. The accepted version lives in a
 * record file beside the data directory, which the first two tests read or overwrite directly.
 * Setup order matters: holds, faults and settings must be in place before the sync starts.
 */
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>Release versions across passes: an older signed manifest is refused, a newer package is kept, a publish mid-pass restarts it.</summary>
public sealed class SyncReleaseTests
{
    private static (string, byte[]) F(string path, string text) => (path, SyncWorld.Bytes(text));

    [Fact]
    public void An_older_signed_manifest_is_refused_even_after_the_data_directory_is_cleared()
    {
        using var world = new SyncWorld();
        world.Installed(F("a.txt", "v1"));
        // Kept so that version 1 can be published again after the device has accepted version 3.
        byte[] v1 = SyncWorld.Bytes(SyncWorld.ManifestOf([F("a.txt", "v1")]));
        world.Publish(F("a.txt", "v2"));
        world.Publish(SyncWorld.ManifestBytes(F("a.txt", "v3")), [F("a.txt", "v3")], version: 3);
        Assert.Equal(200, Run(world).state);
        // The record's path is the data directory's name plus ".release", a sibling and not a
        // child, so clearing the directory leaves the accepted version behind.
        string record = world.DataDir.TrimEnd('/') + ".release";
        Assert.Equal("3", File.ReadAllText(record).Trim());

        // Someone on the path serves version 1, validly signed, to a device that cleared its data.
        HotBag.DataDirectory.Clear();
        world.Installed(F("a.txt", "v3"));
        world.Publish(v1, [F("a.txt", "v1")], version: 1);
        var info = Run(world);

        Assert.Equal(999, info.state);
        Assert.Equal(world.Server.AssetsUrl + "files.txt--manifest version 1 is older than version 3 that this device has accepted; refused as a rollback", info.err);
        Assert.Equal("v3", File.ReadAllText(world.DataFile("a.txt")));
        // The first run asked for the manifest too, so only the tail of the list is counted.
        // Requests holds paths without their query, which is why the cache-passing second request
        // matches the same string.
        Assert.Equal(2, world.Server.Requests.TakeLast(4).Count(r => r == "/assets/files.txt"));  // asked once more past any cache first
        Assert.Equal("3", File.ReadAllText(record).Trim());
    }

    [Fact]
    public void An_unreadable_accepted_version_is_logged_counted_as_none_and_replaced_by_the_next_accepted_one()
    {
        using var world = new SyncWorld();
        world.Installed(F("a.txt", "v1"));
        world.Publish(SyncWorld.ManifestBytes(F("a.txt", "v2")), [F("a.txt", "v2")], version: 2);
        string record = world.DataDir.TrimEnd('/') + ".release";
        // This text does not parse as a version. Were it to block the pass instead of counting as
        // none, version 2 could not be accepted below.
        File.WriteAllText(record, "\0\0garbage after a crash");

        Assert.Equal(200, Run(world).state);

        Assert.Contains(world.LogLines, l => l.Contains("is unreadable", StringComparison.Ordinal) && l.Contains(record, StringComparison.Ordinal));
        Assert.Equal("2", File.ReadAllText(record).Trim());
        Assert.Equal("v2", File.ReadAllText(world.DataFile("a.txt")));
    }

    [Fact]
    public void A_server_behind_the_package_it_was_installed_with_leaves_the_content_as_it_is()
    {
        using var world = new SyncWorld();
        // Parse replaces the settings as a whole, so the world's public key is given again
        // alongside the content version. The package's 5 is above the server's 4, which is what
        // the pass compares.
        BuildSettings.Current = BuildSettings.Parse($$"""{"manifestPublicKey":"{{world.PublicKey}}","contentVersion":5}""");
        world.Installed(F("a.txt", "package v5"));
        world.Publish(SyncWorld.ManifestBytes(F("a.txt", "v4")), [F("a.txt", "v4")], version: 4);
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        // The road goes from 103 straight to 200: with no 104 nothing is downloaded, yet the
        // callback still reports success.
        Assert.Equal([0, 103, 200], sync.Road);
        Assert.Equal([200], sync.Callbacks);
        Assert.Equal("package v5", File.ReadAllText(world.DataFile("a.txt")));
        Assert.DoesNotContain("/assets/a.txt", world.Server.Requests);
        Assert.Contains(world.LogLines, l => l.Contains("older than this package's content", StringComparison.Ordinal));
    }

    [Fact]
    public void A_publish_during_the_pass_restarts_it_once_from_a_manifest_fetched_past_caches()
    {
        using var world = new SyncWorld();
        world.Installed(F("a.txt", "v0"), F("b.txt", "v0"));
        world.Publish(F("a.txt", "v1"), F("b.txt", "v1"));
        var b = world.HoldBack("/assets/b.txt");
        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunUntil(() => b.HasArrived));

        // This must happen between the request's arrival and its release. Published earlier, the
        // device would read the new manifest at once; published after the release, the old b could
        // be served and nothing would restart.
        world.Publish(F("a.txt", "v1"), F("b.txt", "v2"));  // b changes in place while the device asks for v1's b
        b.Release();
        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        // The second 103 and 104 are the restarted pass; 105 and 200 come once, from the pass that
        // completes.
        Assert.Equal([0, 103, 104, 103, 104, 105, 200], sync.Road);
        Assert.Equal(("v1", "v2"), (File.ReadAllText(world.DataFile("a.txt")), File.ReadAllText(world.DataFile("b.txt"))));
        Assert.Equal((1, 1), (sync.Info.indexcount, sync.Info.maxcount));  // the second pass had only b left
        // The value after "?t=" varies from run to run, so it is cut to a bare "?t"; other queries
        // stay whole because their digest is checked.
        var seen = world.Server.Seen.Select(r => r.Path + (r.Query.StartsWith("?t=", StringComparison.Ordinal) ? "?t" : r.Query)).ToArray();
        string V(string text) => "?v=" + SyncWorld.Md5(SyncWorld.Bytes(text));
        // File requests carry the MD5 of the content their manifest lists, so b is asked for first
        // with v1's digest and then with v2's, while a, already matching, is not asked for again.
        Assert.Equal(["/assets/files.txt", "/assets/files.txt.release", "/assets/files.txt.patches", "/assets/a.txt" + V("v1"), "/assets/b.txt" + V("v1"),
            "/assets/files.txt?t", "/assets/files.txt.release?t", "/assets/files.txt.patches", "/assets/b.txt" + V("v2")], seen);
        Assert.Contains(world.LogLines, l => l.Contains("the pass starts again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_mismatch_after_the_restart_fails_as_before()
    {
        using var world = new SyncWorld();
        world.Installed();
        world.Publish(F("a.txt", "v1"));
        // The fault is not healed, so the restarted pass meets the same corrupt answer and ends in
        // 999 after two requests.
        world.Server.Break("/assets/a.txt", Fault.Corrupt);
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(999, sync.Info.state);
        Assert.Equal(world.Server.AssetsUrl + "a.txt", sync.Info.err);
        Assert.Equal([0, 103, 104, 103, 104, 999], sync.Road);
        Assert.Equal(2, world.Server.Requests.Count(r => r == "/assets/a.txt"));
        Assert.False(File.Exists(world.DataFile("a.txt")));
    }

    /// <summary>
    /// Asserts only that the pass ended, not that it succeeded: a refused pass also ends, with
    /// state 999, so callers check the state themselves.
    /// </summary>
    private static HotUpDateInfo Run(SyncWorld world)
    {
        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunToEnd());
        return sync.Info;
    }
}
