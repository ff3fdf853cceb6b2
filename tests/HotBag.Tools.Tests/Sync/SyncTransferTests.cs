/*
 * Covers downloads that outlive a pass or run side by side. A large file is written to a partial
 * file with a tag beside it, and a later pass can continue it with a range request; small files
 * serve to test how many requests are out at once and in which order they start. The tests steer
 * timing through the server: a held-back response or a broken body stops the pass at a known
 * point, where disk, requests and counters are checked before it is let go. Interrupt prepares the
 * partial file for the tests that continue one.
 */
using System.Security.Cryptography;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>Large downloads continued across passes, partial files swept, and several downloads at once.</summary>
public sealed class SyncTransferTests
{
    private const string BigPath = "/assets/big.bin";
    /// <summary>
    /// 3 &lt;&lt; 20 is 3,145,728 bytes, large enough for the download to go through a partial
    /// file.
    /// </summary>
    private static readonly byte[] Big = RandomNumberGenerator.GetBytes(3 << 20);
    /// <summary>
    /// The name carries the MD5 of the listed content, so a partial body of another version has
    /// another name and is not mistaken for this one.
    /// </summary>
    private static string BigPartial(SyncWorld world) => world.DataFile($"big.bin.{SyncWorld.Md5(Big)}.part");

    /// <summary>A first pass that ends with at least a third of big.bin in its partial file: stopped mid-body, or cut by the network.</summary>
    private static long Interrupt(SyncWorld world, bool stop)
    {
        world.Publish(SyncWorld.SizedManifestOf([("big.bin", Big)]), ("big.bin", Big));
        // The body stalls partway, so the download cannot finish before the test interrupts it.
        world.Server.Break(BigPath, Fault.StallMidBody);
        var first = world.NewSync().Start(update: true);
        // Waits for 1 << 20 bytes, 1,048,576, to be on disk, a third of the file. Bytes merely
        // sent by the server would not prove that there is something to continue.
        Assert.True(world.RunUntilOnDisk(() => File.Exists(BigPartial(world)) && new FileInfo(BigPartial(world)).Length >= 1 << 20));
        if (stop)
        {
            // What a kill leaves too: the bytes that arrived and the tag written before them. The
            // next pass starts at once; the aborted request's worker may still hold the file.
            first.Component.HotStop();
        }
        else
        {
            world.Server.CutStalled();
            Assert.True(first.RunToEnd());
            Assert.Equal(999, first.Info.state);
        }
        Assert.False(File.Exists(world.DataFile("big.bin")));
        // The tag has to survive with the partial file, since a partial without one is not
        // continued.
        Assert.True(File.Exists(BigPartial(world) + ".tag"));
        // Healing comes after the interruption, so the next pass meets a server that answers
        // normally.
        world.Server.Heal(BigPath);
        return new FileInfo(BigPartial(world)).Length;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interrupted_large_download_is_continued_by_the_next_pass_with_only_the_rest(bool stop)
    {
        using var world = new SyncWorld();
        world.Installed();
        long kept = Interrupt(world, stop);
        // The upper bound rules out a partial file that is already complete, which would leave
        // nothing to ask for.
        Assert.InRange(kept, 1 << 20, Big.Length - 1);
        long sentBefore = world.Server.BytesSent(BigPath);

        var second = world.NewSync().Start(update: true);
        Assert.True(second.RunToEnd());

        Assert.Equal(200, second.Info.state);
        Assert.Equal(Big, File.ReadAllBytes(world.DataFile("big.bin")));
        // Subtracting the count from before the second pass leaves what that pass cost. With
        // 1,500,000 bytes kept, it must be 1,645,728.
        Assert.Equal(Big.Length - kept, world.Server.BytesSent(BigPath) - sentBefore);
        Assert.Equal((BigPath, $"bytes={kept}-"), world.Server.Ranges[^1]);
        // Both the partial file and its tag are gone once the file is complete.
        Assert.Equal(["big.bin", "files.txt"], SyncWorld.FilesUnder(world.DataDir));
    }

    [Fact]
    public void A_server_that_ignores_the_range_gets_a_whole_download_that_replaces_the_partial_file()
    {
        using var world = new SyncWorld();
        world.Installed();
        Interrupt(world, stop: false);
        world.Server.Break(BigPath, Fault.IgnoreRange);
        long sentBefore = world.Server.BytesSent(BigPath);

        var second = world.NewSync().Start(update: true);
        Assert.True(second.RunToEnd());

        Assert.Equal(200, second.Info.state);
        Assert.Equal(Big, File.ReadAllBytes(world.DataFile("big.bin")));
        // The whole file was sent again. Appending it to the kept bytes would have given a file
        // that is too long, so the equality above shows that the partial was replaced.
        Assert.Equal(Big.Length, world.Server.BytesSent(BigPath) - sentBefore);
        Assert.Equal(BigPath, world.Server.Ranges[^1].Path);  // it was asked for the rest
        Assert.Equal(["big.bin", "files.txt"], SyncWorld.FilesUnder(world.DataDir));
    }

    [Fact]
    public void Partial_files_the_pass_cannot_use_are_removed_before_any_download_and_listed_files_are_never_touched()
    {
        using var world = new SyncWorld();
        var keepPart = ("notes.part", SyncWorld.Bytes("a listed file whose name looks temporary"));
        world.Installed(keepPart);
        string right = $"big.bin.{SyncWorld.Md5(Big)}.part";
        string wrong = $"big.bin.{new string('0', 32)}.part";
        (string Path, string Text)[] leftovers =
        [
            ("old.bin.5d2c0f7e9b1a4c3d8e6f7a8b9c0d1e2f.part", "a temporary file from a killed pass"),
            (wrong, "meant for other content"), (wrong + ".tag", "\"v0\""),
            (right, "no tag: cannot be continued"),
            ("sub/gone.bin.0123456789abcdef0123456789abcdef.part.tag", "\"a tag without its partial\""),
        ];
        foreach (var (path, text) in leftovers) world.WriteFile(world.DataDir, path, SyncWorld.Bytes(text));
        (string, byte[])[] files = [keepPart, ("big.bin", Big)];
        world.Publish(SyncWorld.SizedManifestOf(files), files);
        // Holding the first download back lets the directory be inspected after the sweep and
        // before any body is written.
        var hold = world.HoldBack(BigPath);

        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunUntil(() => hold.HasArrived));
        // The subdirectory itself is still there at this point; the next check shows that it was
        // emptied.
        Assert.Equal(["files.txt", "notes.part", "sub"], Directory.GetFileSystemEntries(world.DataDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFiles(world.DataFile("sub")));
        hold.Release();
        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        Assert.Equal(["big.bin", "files.txt", "notes.part"], SyncWorld.FilesUnder(world.DataDir));
        Assert.Equal(keepPart.Item2, File.ReadAllBytes(world.DataFile("notes.part")));
        Assert.Empty(world.Server.Ranges);  // the untagged partial was not continued
    }

    [Fact]
    public void A_listed_file_under_the_name_of_a_large_file_s_partial_body_is_never_written_as_one()
    {
        using var world = new SyncWorld();
        // This listed file has the very name that big.bin's partial file would use, so continuing
        // or sweeping by name alone would destroy it.
        var taken = ($"big.bin.{SyncWorld.Md5(Big)}.part", SyncWorld.Bytes("a listed file that happens to carry the partial body's name"));
        world.Installed(taken);
        // The tag makes the listed file look like a partial that can be continued, which is the
        // harder case.
        world.WriteFile(world.DataDir, taken.Item1 + ".tag", SyncWorld.Bytes("\"v1\""));
        (string, byte[])[] files = [taken, ("big.bin", Big)];
        world.Publish(SyncWorld.SizedManifestOf(files), files);

        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        Assert.Equal(Big, File.ReadAllBytes(world.DataFile("big.bin")));
        Assert.Equal(taken.Item2, File.ReadAllBytes(world.DataFile(taken.Item1)));
        // No range was asked for, so the listed file's bytes were not taken for the start of
        // big.bin.
        Assert.Empty(world.Server.Ranges);
    }

    /// <summary>
    /// Each file has its own text and length, from 7 characters for f0 to 507 for f5, so bodies
    /// written under the wrong name would be noticed.
    /// </summary>
    private static (string Path, byte[] Content)[] SmallFiles(int count) =>
        Enumerable.Range(0, count).Select(i => ($"f{i}.bin", SyncWorld.Bytes($"file {i} " + new string('x', i * 100)))).ToArray();

    [Theory]
    [InlineData(null, 1)]
    [InlineData(3, 3)]
    public void Downloads_run_as_many_at_once_as_the_build_settings_allow_and_may_finish_in_any_order(int? setting, int inFlight)
    {
        using var world = new SyncWorld();
        world.DownloadsInFlight(setting);
        world.Installed();
        var files = SmallFiles(6);
        world.Publish(files);
        // Four are held, one more than the highest limit tested, so a request beyond the limit
        // would be seen arriving.
        var holds = files.Take(4).Select(f => world.HoldBack("/assets/" + f.Path)).ToArray();
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunUntil(() => holds.Take(inFlight).All(h => h.HasArrived)));
        // One more frame gives the pass the opportunity to start a further download before the
        // count is taken.
        world.Loop.Step(1.0 / 60);
        Assert.Equal(inFlight, holds.Count(h => h.HasArrived));  // nothing more starts while these are out
        Assert.Equal(0, sync.Info.indexcount);
        foreach (var hold in holds.Reverse()) hold.Release();  // the last started finishes first
        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        Assert.Equal([0, 103, 104, 105, 200], sync.Road);
        Assert.Equal((6, 6), (sync.Info.indexcount, sync.Info.maxcount));
        foreach (var (path, content) in files) Assert.Equal(content, File.ReadAllBytes(world.DataFile(path)));
    }

    [Fact]
    public void One_at_a_time_the_next_file_is_asked_for_as_soon_as_the_one_before_is_in_without_waiting_for_a_frame()
    {
        using var world = new SyncWorld();
        world.Installed();
        var files = SmallFiles(6);
        world.Publish(files);
        using var lastArrived = new ManualResetEventSlim();
        // The callback sets the event when the request for f5 arrives, so the test can wait for it
        // without stepping the loop.
        var last = world.Server.HoldBack("/assets/f5.bin", lastArrived.Set);
        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunUntil(() => sync.Info.state == 104));

        // No frame runs from here until the last file is asked for: each file was fetched and
        // checked on its worker, which then sent the next one.
        Assert.True(lastArrived.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(files.Select(f => "/assets/" + f.Path), world.Server.Requests.Where(r => r.EndsWith(".bin", StringComparison.Ordinal)));
        // f0 to f4 are already in, but the count is still 0 because it is raised in a frame and
        // none has run.
        Assert.Equal(0, sync.Info.indexcount);
        last.Release();
        Assert.True(sync.RunToEnd());

        Assert.Equal([0, 103, 104, 105, 200], sync.Road);
        Assert.Equal((6, 6), (sync.Info.indexcount, sync.Info.maxcount));
        foreach (var (path, content) in files) Assert.Equal(content, File.ReadAllBytes(world.DataFile(path)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(3)]
    public void Once_started_the_pass_runs_from_the_manifest_to_the_last_file_between_frames_without_waiting_for_one(int? inFlight)
    {
        using var world = new SyncWorld();
        world.DownloadsInFlight(inFlight);
        world.Installed(("stale.txt", SyncWorld.Bytes("old")));
        // Seven files have to be fetched: six new ones and stale.txt, whose content changed.
        var files = SmallFiles(6).Append(("stale.txt", SyncWorld.Bytes("new"))).ToArray();
        string manifest = world.Publish(files);
        var sync = world.NewSync().Start(update: true);
        long frame = world.Loop.Time.FrameCount;

        // A window's loop draws only at the display's pace; a pass that waited for frames would
        // stop here at one of its steps.
        Assert.True(world.ServeUntil(() => sync.Info.state == 105), $"the pass stopped at {sync.Info.state} without a frame");

        // The frame count is unchanged, which proves that the wait above did not step the loop.
        Assert.Equal(frame, world.Loop.Time.FrameCount);
        Assert.Equal(manifest, File.ReadAllText(world.DataFile("files.txt")));
        foreach (var (path, content) in files) Assert.Equal(content, File.ReadAllBytes(world.DataFile(path)));
        Assert.True(sync.RunToEnd());
        Assert.Equal([0, 103, 105, 200], sync.Road);  // the recorder samples once per frame
    }

    [Fact]
    public void The_first_failure_cancels_the_downloads_in_flight_discards_their_partial_files_and_starts_no_more()
    {
        using var world = new SyncWorld();
        // Three at once means that f0, big.bin and f1 fill every place, and f2 to f4 can start
        // only when one comes free.
        world.DownloadsInFlight(3);
        world.Installed();
        var small = SmallFiles(5);
        (string, byte[])[] files = [small[0], ("big.bin", Big), .. small[1..]];
        world.Publish(SyncWorld.SizedManifestOf(files), files);
        var failing = world.HoldBack("/assets/f0.bin");
        // The 404 is also held back, so the failure comes when the test releases it and not before
        // the other two are under way.
        world.Server.Break("/assets/f0.bin", Fault.Status, 404);
        world.Server.Break(BigPath, Fault.StallMidBody);
        var waiting = world.HoldBack("/assets/f1.bin");
        var sync = world.NewSync().Start(update: true);

        Assert.True(world.RunUntilOnDisk(() => failing.HasArrived && waiting.HasArrived
            && File.Exists(BigPartial(world)) && new FileInfo(BigPartial(world)).Length >= 1 << 20));
        // f1 is never released, so the pass can end only by cancelling it.
        failing.Release();
        Assert.True(sync.RunToEnd());

        Assert.Equal(999, sync.Info.state);
        Assert.Equal(world.Server.AssetsUrl + "f0.bin", sync.Info.err);
        Assert.Equal(0, sync.Info.indexcount);
        // Unlike a cut connection, a cancellation after another file's failure does not keep
        // big.bin's partial file or its tag.
        Assert.Equal(["files.txt"], SyncWorld.FilesUnder(world.DataDir));
        Assert.DoesNotContain(world.Server.Requests, r => r is "/assets/f2.bin" or "/assets/f3.bin" or "/assets/f4.bin");
        // The cancelled downloads are not reported as errors of their own; the log names the one
        // that failed.
        Assert.Single(world.LogLines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }
}
