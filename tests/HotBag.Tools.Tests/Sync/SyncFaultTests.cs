/*
 * Breaks one thing per case, be it a download, the manifest, its release record or the key, and
 * checks that the update pass ends in 999 and what the device still holds afterwards. Each test
 * installs an old file, publishes newer content, applies the fault and runs the pass to its end.
 * Download faults strike after the manifest is accepted and have their own assertions. The other
 * faults share AssertFailedUntouched, which also requires that no content file was requested.
 */
using System.Security.Cryptography;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>Every fault ends the pass in 999 with the failing location, touching nothing it may not.</summary>
public sealed class SyncFaultTests
{
    /// <summary>
    /// Has the same name as a published file but other content, so the pass must download stale.txt
    /// again. The other published file is new and needs a folder the device does not have yet.
    /// </summary>
    private static readonly (string, byte[]) Installed = ("stale.txt", SyncWorld.Bytes("old"));
    private static readonly (string, byte[])[] Remote =
    [
        ("stale.txt", SyncWorld.Bytes("new content of the stale file")),
        ("big/fresh.bin", RandomNumberGenerator.GetBytes(3 << 20)),  // large enough to stream in chunks
    ];

    /// <summary>
    /// Cases with a status test an error answer; those with 0 damage the body itself, once for the
    /// small file and once for the large one.
    /// </summary>
    public static TheoryData<string, Fault, int> FileFaults => new()
    {
        { "big/fresh.bin", Fault.Status, 404 },
        { "big/fresh.bin", Fault.Status, 500 },
        { "big/fresh.bin", Fault.DropMidBody, 0 },
        { "big/fresh.bin", Fault.Truncate, 0 },
        { "big/fresh.bin", Fault.Corrupt, 0 },
        { "stale.txt", Fault.DropMidBody, 0 },
        { "stale.txt", Fault.Truncate, 0 },
        { "stale.txt", Fault.Corrupt, 0 },
        // An error answer without end: its body is held in memory, so the request gives up past its bound.
        { "stale.txt", Fault.Endless, 500 },
        { "big/fresh.bin", Fault.Endless, 404 },
    };

    [Theory]
    [MemberData(nameof(FileFaults))]
    public void A_broken_file_download_fails_at_its_url_and_leaves_no_partial_file(string path, Fault fault, int status)
    {
        using var world = new SyncWorld();
        world.Installed(Installed);
        world.Publish(Remote);
        world.Server.Break("/assets/" + path, fault, status);
        // Read before the pass, because the old manifest must still stand after the failure; the
        // new one would list content that the device did not get.
        string oldManifest = File.ReadAllText(world.DataFile("files.txt"));
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(999, sync.Info.state);
        Assert.Equal(world.Server.AssetsUrl + path, sync.Info.err);
        Assert.Equal("正在更新", sync.Info.msg);
        Assert.Empty(sync.Callbacks);
        // This holds for stale.txt too: its old copy is gone after the failed download, so the
        // name is absent rather than left with outdated or damaged content.
        Assert.False(File.Exists(world.DataFile(path)));
        // These lines give no size, so no download here is one to continue (SyncTransferTests has those).
        Assert.DoesNotContain(SyncWorld.FilesUnder(world.DataDir), f => f.Contains(".part", StringComparison.Ordinal));
        Assert.Equal(oldManifest, File.ReadAllText(world.DataFile("files.txt")));
        Assert.Contains(world.LogLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        if (fault == Fault.Endless)
            Assert.Contains(world.LogLines, l => l.Contains("runs past the 1048576 bytes", StringComparison.Ordinal));  // the error answer bound of file requests
        world.Loop.Step(1);  // nothing left to run, nothing raised
        Assert.Equal(999, sync.Info.state);
    }

    /// <summary>
    /// The last value is the reason that AssertFailedUntouched looks for in the error. Faults of
    /// the release record are reported under the manifest's URL as well, with the reason telling
    /// the two apart.
    /// </summary>
    public static TheoryData<string, Fault, int, string> ManifestFaults => new()
    {
        { "files.txt", Fault.Status, 404, "404" },
        { "files.txt", Fault.Status, 500, "500" },
        { "files.txt", Fault.DropMidBody, 0, "" },
        { "files.txt.release", Fault.Status, 404, "release record" },
        { "files.txt.release", Fault.Corrupt, 0, "release record" },
        // Bodies without end cost no more than each one's bound: the fetch gives up past it.
        { "files.txt", Fault.Endless, 0, "runs past the 33554432 bytes" },
        { "files.txt.release", Fault.Endless, 0, $"runs past the {ManifestRelease.MaxLength} bytes" },
    };

    [Theory]
    [MemberData(nameof(ManifestFaults))]
    public void A_broken_manifest_or_signature_fails_before_the_data_directory_is_touched(string path, Fault fault, int status, string reason)
    {
        using var world = new SyncWorld();
        world.Installed(Installed);
        world.Publish(Remote);
        world.Server.Break("/assets/" + path, fault, status);
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        AssertFailedUntouched(world, sync, reason);
    }

    /// <summary>
    /// Only the third record has a signature line, so it alone gets as far as verification; the
    /// others are turned away for lacking one.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!", "no signature line")]
    [InlineData("", "no signature line")]
    [InlineData("hotbag-release 1\nversion 9\nsignature AAAA\n", "does not verify")]
    [InlineData("{sig}", "no signature line")]
    public void A_malformed_release_record_fails_before_the_data_directory_is_touched_after_one_fetch_past_caches(string record, string reason)
    {
        using var world = new SyncWorld();
        world.Installed(Installed);
        world.Publish(Remote);
        string release = Path.Combine(world.ServerAssets, "files.txt.release");
        // The bare signature that older shells read is not a release record.
        record = record.Replace("{sig}", File.ReadAllText(Path.Combine(world.ServerAssets, "files.txt.sig")));
        File.WriteAllText(release, record);
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        AssertFailedUntouched(world, sync, reason);
        // The order matters: manifest and record are requested once without a ?t= query, then both
        // again with one, which gives them URLs a cache has not stored. Comparing the whole list
        // also shows that a second bad record ends the pass without a third attempt.
        var pair = world.Server.Seen.Select(r => (r.Path, Fresh: r.Query.StartsWith("?t=", StringComparison.Ordinal), r.CacheControl)).ToArray();
        Assert.Equal(
            [("/assets/files.txt", false, "no-cache"), ("/assets/files.txt.release", false, "no-cache"),
             ("/assets/files.txt", true, "no-cache"), ("/assets/files.txt.release", true, "no-cache")], pair);
    }

    [Fact]
    public void A_manifest_signed_by_another_key_or_changed_after_signing_fails()
    {
        using var world = new SyncWorld();
        world.Installed(Installed);
        world.Publish(Remote);
        using var other = ManifestSignature.CreateKey();
        byte[] manifest = File.ReadAllBytes(Path.Combine(world.ServerAssets, "files.txt"));
        // This record is made for the manifest bytes actually served, so the foreign signature is
        // what fails here, not the comparison of the bytes.
        File.WriteAllText(Path.Combine(world.ServerAssets, "files.txt.release"), ManifestRelease.For(manifest, 5, DateTimeOffset.UtcNow).Sign(other));
        var foreign = world.NewSync().Start(update: true);
        Assert.True(foreign.RunToEnd());
        AssertFailedUntouched(world, foreign, "does not verify");

        // Publishing again replaces the foreign record with one the device accepts. The line
        // appended next changes the manifest after signing, so the signature holds but the record
        // no longer matches the bytes.
        world.Publish(Remote);
        File.AppendAllText(Path.Combine(world.ServerAssets, "files.txt"), "extra.txt|00000000000000000000000000000000\n");
        var changed = world.NewSync().Start(update: true);
        Assert.True(changed.RunToEnd());
        AssertFailedUntouched(world, changed, "names other manifest bytes");
    }

    [Fact]
    public void A_package_without_a_verification_key_accepts_no_manifest()
    {
        using var world = new SyncWorld();
        world.Installed(Installed);
        world.Publish(Remote);
        // Cleared only after publishing, so the server's files are complete and the failure comes
        // from the device having no key.
        BuildSettings.Current = BuildSettings.Empty;
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        AssertFailedUntouched(world, sync, "no manifest verification key");
    }

    /// <summary>
    /// Expects a pass that has already ended, on a device that started with Installed alone. The
    /// error must read as the manifest URL, two hyphens and then the reason.
    /// </summary>
    private static void AssertFailedUntouched(SyncWorld world, SyncWorld.Sync sync, string reason)
    {
        string manifestUrl = world.Server.AssetsUrl + "files.txt";
        Assert.Equal(999, sync.Info.state);
        Assert.StartsWith(manifestUrl + "--", sync.Info.err);
        Assert.Contains(reason, sync.Info.err);
        Assert.Equal("正在校验资源", sync.Info.msg);
        Assert.Equal("Error:" + manifestUrl, world.Messages[^1]);
        // Cuts the URL and the two hyphens off the error, so the log must carry exactly the same
        // reason text.
        Assert.Contains("error:" + sync.Info.err[(manifestUrl.Length + 2)..], world.LogLines);
        Assert.Empty(sync.Callbacks);
        // An exact list, so a partial download or any other leftover file fails it too.
        Assert.Equal(["files.txt", "stale.txt"], SyncWorld.FilesUnder(world.DataDir));
        Assert.Equal("old", File.ReadAllText(world.DataFile("stale.txt")));
        Assert.False(Directory.Exists(world.DataFile("big")));
        // The manifest's own requests pass this filter, while a request for either content file
        // would show that downloads began before the manifest was accepted.
        Assert.DoesNotContain(world.Server.Requests, r => r.EndsWith(".bin", StringComparison.Ordinal) || r.EndsWith("stale.txt", StringComparison.Ordinal));
    }
}
