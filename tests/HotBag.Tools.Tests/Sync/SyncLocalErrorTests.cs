/*
 * Checks what a pass does when the local disk refuses a write. Each test provokes this without
 * touching permissions, by putting a file where a folder is needed or a folder where a file is
 * needed, then runs one updating pass. A blocked content file or release record ends the pass at
 * 999 with the local path in Info.err, while a blocked last good record is only logged.
 */
using System.Security.Cryptography;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>A file of the data directory that cannot be written fails the pass at that file, like a failed request.</summary>
public sealed class SyncLocalErrorTests
{
    [Fact]
    public void A_folder_blocked_by_a_file_fails_the_check_at_999_naming_the_local_file()
    {
        using var world = new SyncWorld();
        // A file named "blocked" keeps the folder for blocked/inner.txt from being created.
        world.Installed(("blocked", SyncWorld.Bytes("a file where the manifest needs a folder")));
        world.Publish(("blocked/inner.txt", SyncWorld.Bytes("inner")), ("after.txt", SyncWorld.Bytes("after")));
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(999, sync.Info.state);
        // For a local failure err starts with the path, followed by "--", where a failed request
        // gives the URL.
        Assert.StartsWith(world.DataFile("blocked/inner.txt") + "--", sync.Info.err);
        Assert.Empty(sync.Callbacks);
        Assert.Contains(world.LogLines, l => l.StartsWith("error:" + world.DataFile("blocked/inner.txt"), StringComparison.Ordinal));
        // The failure comes while files are being checked, so not even after.txt, which nothing
        // blocks, is requested. Manifest requests are left out of the count.
        Assert.DoesNotContain(world.Server.Requests, r => r.EndsWith(".txt", StringComparison.Ordinal) && !r.Contains("files.txt", StringComparison.Ordinal));
        Assert.Contains("blocked|", File.ReadAllText(world.DataFile("files.txt")));  // the old manifest stays
    }

    [Fact]
    public void A_last_good_record_that_cannot_be_written_is_said_in_the_pass_log_and_the_pass_still_completes()
    {
        using var world = new SyncWorld();
        world.Installed(("a.txt", SyncWorld.Bytes("old")));
        world.Publish(("a.txt", SyncWorld.Bytes("new")));
        // A folder where the record belongs: dropping and writing the completion both fail.
        string record = world.DataDir.TrimEnd('/') + ".lastgood";
        // DataDir ends in a slash; without it the record's name lies beside the directory, as in
        // "data.lastgood" next to "data/".
        Directory.CreateDirectory(record);
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        Assert.Equal("new", File.ReadAllText(world.DataFile("a.txt")));
        // Written on a worker, the record's lines come into the pass's log on the main thread, after the manifest fetch's.
        var lines = world.LogLines.ToList();
        int written = lines.FindIndex(l => l.StartsWith($"last good launch record {record} cannot be written", StringComparison.Ordinal));
        // FindIndex gives -1 for a line that is not there, so a record line that was never logged
        // fails here too.
        Assert.True(written > lines.FindIndex(l => l.StartsWith("sync: manifest release", StringComparison.Ordinal)), string.Join("\n", lines));
    }

    [Fact]
    public void A_body_that_cannot_be_moved_into_place_fails_at_its_file_and_the_transfers_it_cancels_are_not_blamed()
    {
        using var world = new SyncWorld();
        // Room for all three files at once, so the other two can be under way when medium.bin
        // fails.
        world.DownloadsInFlight(3);
        world.Installed();
        Directory.CreateDirectory(world.DataFile("medium.bin"));  // the listed name is taken by a folder
        (string, byte[])[] files = [("medium.bin", RandomNumberGenerator.GetBytes(200_000)), ("f1.bin", SyncWorld.Bytes("one")), ("f2.bin", SyncWorld.Bytes("two"))];
        world.Publish(files);
        // Held back, these two cannot finish before medium.bin fails, so they are still open when
        // the pass cancels them.
        var holds = new[] { world.HoldBack("/assets/f1.bin"), world.HoldBack("/assets/f2.bin") };
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(999, sync.Info.state);
        Assert.StartsWith(world.DataFile("medium.bin") + "--", sync.Info.err);
        // No file was counted as done.
        Assert.Equal(0, sync.Info.indexcount);
        Assert.Empty(sync.Callbacks);
        // A single error line: the cancelled transfers add none of their own.
        Assert.Single(world.LogLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.False(File.Exists(world.DataFile("f1.bin")) || File.Exists(world.DataFile("f2.bin")));
        // The pass has already ended while both answers were still held.
        foreach (var hold in holds) hold.Release();
    }

    [Fact]
    public void A_release_record_that_cannot_be_written_fails_the_pass_before_any_download()
    {
        using var world = new SyncWorld();
        world.Installed();
        Directory.CreateDirectory(world.DataDir.TrimEnd('/') + ".release");  // where the accepted version is kept
        world.Publish(("a.txt", SyncWorld.Bytes("a")));
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(999, sync.Info.state);
        // The error names the data directory itself, as no listed file is at fault.
        Assert.StartsWith(world.DataDir + "--", sync.Info.err);
        Assert.Empty(sync.Callbacks);
        Assert.DoesNotContain("/assets/a.txt", world.Server.Requests);
    }
}
