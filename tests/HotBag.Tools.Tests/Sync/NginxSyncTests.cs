/*
 * Runs the client's sync against a real nginx that does nothing but hand out files. One pass takes
 * a changed file, a 2 MiB file and a file in a subfolder, and must leave the device with the
 * server's bytes, manifest included. A second pass then asks for a file nginx no longer has, to
 * check how a plain 404 is reported. The test is skipped when nginx cannot be used here.
 */
using System.Security.Cryptography;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>The same server tree served by a stock static HTTP server: nothing of ours on the server side.</summary>
public sealed class NginxSyncTests
{
    [SkippableFact]
    public void Syncs_from_nginx_serving_the_server_tree()
    {
        using var world = new SyncWorld();
        world.Installed(("stale.txt", SyncWorld.Bytes("old")));
        world.Publish(
            ("stale.txt", SyncWorld.Bytes("new")),
            ("tessinhot.dll", RandomNumberGenerator.GetBytes(2 << 20)),
            ("bundles/a/ui.trove", RandomNumberGenerator.GetBytes(5000)));
        // The root is the parent of the assets folder, so the "assets/" segment stays part of the
        // URL.
        using var nginx = new NginxServer(Path.GetDirectoryName(world.ServerAssets)!);
        Skip.If(nginx.Unavailable is not null, nginx.Unavailable);
        HotBag.HotBagConfig.Run.ServerPath = nginx.Url + "assets/";

        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        Assert.Equal(3, sync.Info.maxcount);
        foreach (var file in new[] { "stale.txt", "tessinhot.dll", "bundles/a/ui.trove", "files.txt" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(world.ServerAssets, file)), File.ReadAllBytes(world.DataFile(file)));

        // The manifest still lists the file. The local edit below makes the device's copy differ
        // from it, so the second pass has to request it and meets the 404.
        File.Delete(Path.Combine(world.ServerAssets, "bundles/a/ui.trove"));
        File.WriteAllText(world.DataFile("bundles/a/ui.trove"), "changed locally");
        var again = world.NewSync().Start(update: true);
        Assert.True(again.RunToEnd());
        Assert.Equal(999, again.Info.state);
        Assert.Equal(nginx.Url + "assets/bundles/a/ui.trove", again.Info.err);
        // The log line names the file (its versioned URL) as well as the answer.
        Assert.Contains(world.LogLines, l => l.StartsWith("error:" + nginx.Url + "assets/bundles/a/ui.trove", StringComparison.Ordinal)
            && l.EndsWith(": HTTP/1.1 404 Not Found", StringComparison.Ordinal));
    }
}
