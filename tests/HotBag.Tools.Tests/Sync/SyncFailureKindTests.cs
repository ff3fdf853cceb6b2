/*
 * Checks two things that outlive a failed pass: the SyncFailure kind it reports, and the
 * LastGoodRecord that tells whether the data directory still holds a completed set. The first test
 * breaks one server path per case and compares the kind; the second feeds local exceptions
 * straight to SyncFailures.OfLocal. The third takes one data directory through four passes, where
 * each step builds on the files and the record left by the one before, so their order matters.
 */
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>
/// A failed pass says what kind of failure it was, for the screens, and the record of the last
/// completed pass follows what the data directory holds.
/// </summary>
public sealed class SyncFailureKindTests
{
    private static (string, byte[]) F(string path, string text) => (path, SyncWorld.Bytes(text));

    /// <summary>
    /// Each row holds a label for the failure message, the path to break, the fault, its HTTP
    /// status and the expected kind. An empty path breaks nothing and points the client at a port
    /// where no server listens. A 404 counts as damage on the server, while 500 and 503 count as a
    /// server not answering.
    /// </summary>
    public static TheoryData<string, string, Fault, int, SyncFailure> Failures => new()
    {
        { "manifest answered 503", "/assets/files.txt", Fault.Status, 503, SyncFailure.ServerNotAnswering },
        { "manifest missing", "/assets/files.txt", Fault.Status, 404, SyncFailure.DamagedOnServer },
        { "release record damaged", "/assets/files.txt.release", Fault.Corrupt, 0, SyncFailure.DamagedOnServer },
        { "file missing", "/assets/b.txt", Fault.Status, 404, SyncFailure.DamagedOnServer },
        { "file answered 500", "/assets/b.txt", Fault.Status, 500, SyncFailure.ServerNotAnswering },
        { "connection dropped mid-file", "/assets/b.txt", Fault.DropMidBody, 0, SyncFailure.ServerNotAnswering },
        { "file not the listed one", "/assets/b.txt", Fault.Corrupt, 0, SyncFailure.DamagedOnServer },
        { "nothing listening", "", Fault.Status, 0, SyncFailure.NoNetwork },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_pass_names_the_kind_of_its_failure(string what, string path, Fault fault, int status, SyncFailure expected)
    {
        using var world = new SyncWorld();
        world.Installed(F("a.txt", "a"));
        // a.txt is the same on both sides, so b.txt is the file left to fetch, with a body long
        // enough to be cut off midway.
        world.Publish(F("a.txt", "a"), F("b.txt", new string('b', 4000)));
        if (path.Length > 0) world.Server.Break(path, fault, status);
        else HotBagConfig.Run.ServerPath = $"http://127.0.0.1:{LoopbackPort.Free()}/assets/";
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(999, sync.Info.state);
        Assert.True(expected == sync.Info.failure, $"{what}: {sync.Info.failure}, not {expected} ({sync.Info.err})");
    }

    [SkippableFact]
    public void A_file_that_cannot_be_written_for_want_of_space_is_not_enough_space_and_any_other_is_a_local_file_error()
    {
        // These two need no special device, so they stand before the skip and run everywhere.
        Assert.Equal(SyncFailure.LocalFiles, SyncFailures.OfLocal(new UnauthorizedAccessException("denied")));
        Assert.Equal(SyncFailure.LocalFiles, SyncFailures.OfLocal(new IOException("in use")));
        Skip.IfNot(File.Exists("/dev/full"), "needs a device that is always full");
        // The exception has to come from the system, since it is the real write error that tells a
        // full disk from other I/O failures.
        var full = Assert.Throws<IOException>(() => File.WriteAllBytes("/dev/full", new byte[64 << 10]));
        Assert.Equal(SyncFailure.NotEnoughSpace, SyncFailures.OfLocal(full));
    }

    [Fact]
    public void The_completed_set_is_recorded_kept_while_only_new_files_arrive_and_dropped_before_the_first_file_is_deleted()
    {
        using var world = new SyncWorld();
        world.Installed(F("a.txt", "a1"));
        // One object is used throughout; its answers follow the disk after each pass.
        var record = new LastGoodRecord(world.DataDir);
        Assert.Null(record.CompletedManifest);

        world.Publish(F("a.txt", "a2"));
        Assert.Equal(200, Run(world));
        // Null means that nothing is missing from the completed set.
        Assert.Null(record.WhyIncomplete());
        string completed = record.CompletedManifest!;

        // A new file that cannot be fetched: nothing of the set was touched, so it stays complete.
        world.Publish(F("a.txt", "a2"), F("b.txt", "b"));
        world.Server.Break("/assets/b.txt", Fault.Status, 404);
        Assert.Equal(999, Run(world));
        Assert.Equal(completed, record.CompletedManifest);
        Assert.Null(record.WhyIncomplete());

        // A changed file: the old one is deleted first, so the set is no longer the completed one.
        world.Server.Heal("/assets/b.txt");
        world.Publish(F("a.txt", "a3"), F("b.txt", "b"));
        world.Server.Break("/assets/a.txt", Fault.Status, 404);
        Assert.Equal(999, Run(world));
        Assert.False(File.Exists(world.DataFile("a.txt")));
        Assert.Null(record.CompletedManifest);
        // a.txt was deleted and its replacement never came, so the directory holds neither the old
        // set nor the new one.
        Assert.NotNull(record.WhyIncomplete());

        world.Server.Heal("/assets/a.txt");
        Assert.Equal(200, Run(world));
        Assert.Null(record.WhyIncomplete());
        // The new completion names the manifest with a3, not the one recorded for a2.
        Assert.NotEqual(completed, record.CompletedManifest);
    }

    private static int Run(SyncWorld world)
    {
        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunToEnd());
        return sync.Info.state;
    }
}
