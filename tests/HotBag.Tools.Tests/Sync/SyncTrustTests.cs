/*
 * Checks which signed release records a device takes, given what it took before. What it remembers
 * lies in files beside the data directory, with the endings .accepted, .release and .key, and so
 * outlasts both a pass and a clearing of the data. Each test publishes a manifest with a record,
 * calls Run for a fresh pass, then publishes another and looks at the outcome, so the order of
 * publications matters. The last test goes the same way with trees made by the content tool
 * instead of records built in code.
 */
using System.Security.Cryptography;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>
/// What a device accepts of signed release records over time: no expired record, no record older
/// than one it took, a version once with one content, and a new key only through a statement
/// made by the key it trusts.
/// </summary>
public sealed class SyncTrustTests
{
    private static (string, byte[]) F(string path, string text) => (path, SyncWorld.Bytes(text));
    /// <summary>
    /// Shared by all records, so that their ages and expiries relative to one another are exact.
    /// </summary>
    private static readonly DateTimeOffset Now = DateTimeOffset.UtcNow;

    public static TheoryData<string, string> Refused => new()
    {
        { "expired", "expired at" },
        { "published before the accepted one", "refused as a replay" },
        { "the accepted version with other bytes", "has other content than the version 2 that this device has accepted" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_record_past_its_expiry_older_than_the_accepted_one_or_reusing_its_version_is_refused(string fault, string reason)
    {
        using var world = new SyncWorld();
        world.Installed(F("a.txt", "v1"));
        byte[] v2 = SyncWorld.ManifestBytes(F("a.txt", "v2"));
        // The baseline that the faulty records are measured against: version 2, published now and
        // valid for seven days.
        world.Publish(v2, [F("a.txt", "v2")], ManifestRelease.For(v2, 2, Now).At(Now, TimeSpan.FromDays(7)));
        Assert.Equal(200, Run(world).state);
        // Without the trim, a data path that ends in a slash would give a file inside the
        // directory instead of one beside it.
        string accepted = File.ReadAllText(world.DataDir.TrimEnd('/') + ".accepted");

        byte[] v3 = SyncWorld.ManifestBytes(F("a.txt", "v3"));
        // The expired record ran out a day ago; it is also older than the accepted one, but expiry
        // is the reason reported. The second has a higher version and an earlier date, so the
        // version alone does not get it in. The last is newer but gives version 2 to other
        // content.
        var record = fault switch
        {
            "expired" => ManifestRelease.For(v3, 3, Now.AddDays(-2)).At(Now.AddDays(-2), TimeSpan.FromDays(1)),
            "published before the accepted one" => ManifestRelease.For(v3, 3, Now.AddHours(-1)),
            _ => ManifestRelease.For(v3, 2, Now.AddMinutes(1)),
        };
        world.Publish(v3, [F("a.txt", "v3")], record);
        var info = Run(world);

        Assert.Equal(999, info.state);
        Assert.StartsWith(world.Server.AssetsUrl + "files.txt--", info.err);
        Assert.Contains(reason, info.err);
        Assert.Equal("v2", File.ReadAllText(world.DataFile("a.txt")));
        // A refused record must not change what the device remembers, or it would shift the
        // baseline for later records.
        Assert.Equal(accepted, File.ReadAllText(world.DataDir.TrimEnd('/') + ".accepted"));
        Assert.Equal("2", File.ReadAllText(world.DataDir.TrimEnd('/') + ".release").Trim());
    }

    [Fact]
    public void Refresh_signs_the_same_release_again_and_devices_take_it_without_fetching_a_file()
    {
        using var world = new SyncWorld();
        world.Installed(F("a.txt", "v0"));
        byte[] v1 = SyncWorld.ManifestBytes(F("a.txt", "v1"));
        // Published three days ago for four days, so it has one day left and is accepted.
        world.Publish(v1, [F("a.txt", "v1")], ManifestRelease.For(v1, 1, Now.AddDays(-3)).At(Now.AddDays(-3), TimeSpan.FromDays(4)));
        Assert.Equal(200, Run(world).state);
        // A day later than its expiry the record would be refused; the scheduled job signs it again.
        world.Publish(v1, [F("a.txt", "v1")], ManifestRelease.For(v1, 1, Now.AddDays(-3)).At(Now.AddDays(-3), TimeSpan.FromDays(2)));
        Assert.Contains("expired at", Run(world).err);
        string keyFile = Path.Combine(world.TempRoot, "sign.pem");
        File.WriteAllText(keyFile, ManifestSignature.PrivateKeyPem(world.Key));

        var refresh = ContentReleases.Pack("refresh", Path.Combine(world.ServerAssets, ".."), "--key", keyFile, "--expires-in", "7d");
        Assert.True(refresh.Code == 0, refresh.Error);
        Assert.StartsWith("refreshed version 1: published ", refresh.Out);
        // Counted here so that the check below sees only the requests made after the refresh.
        int requestsBefore = world.Server.Requests.Count;
        var info = Run(world);

        Assert.Equal(200, info.state);
        // The manifest is unchanged, so the pass needs just the manifest and its record to accept
        // the later date.
        Assert.Equal(["/assets/files.txt", "/assets/files.txt.release"], world.Server.Requests.Skip(requestsBefore));
        var record = ManifestRelease.Verify(File.ReadAllBytes(Path.Combine(world.ServerAssets, ManifestRelease.FileName)), world.PublicKey, out _)!;
        Assert.Equal(1, record.Version);
        // Seven days from the refresh is comfortably past six days from Now, which leaves room for
        // the time the test itself takes.
        Assert.True(record.Expires > Now.AddDays(6) && record.Published >= Now.AddSeconds(-1));
        // The device stores the new publication date although the version is still 1, so the
        // record from before the refresh now counts as older.
        Assert.Contains("published " + ManifestRelease.Time(record.Published), File.ReadAllText(world.DataDir.TrimEnd('/') + ".accepted"));
    }

    [Fact]
    public void A_device_follows_a_statement_of_its_key_to_the_new_key_and_then_trusts_only_that_one()
    {
        using var world = new SyncWorld();
        using var next = ManifestSignature.CreateKey();
        world.Installed(F("a.txt", "v1"));
        string keyRecord = world.DataDir.TrimEnd('/') + ".key";
        byte[] v2 = SyncWorld.ManifestBytes(F("a.txt", "v2"));
        // The old key vouches for the new one; the release itself is signed by the new key.
        var statement = KeyStatement.Make(world.Key, ManifestSignature.PublicKeyText(next));
        world.Publish(v2, [F("a.txt", "v2")], ManifestRelease.For(v2, 2, Now) with { KeyStatements = [statement] }, next);

        Assert.Equal(200, Run(world).state);
        Assert.Equal("v2", File.ReadAllText(world.DataFile("a.txt")));
        // The record keeps the key that trust started from as well as the one it has moved to.
        Assert.Equal($"from {world.PublicKey}\nkey {ManifestSignature.PublicKeyText(next)}\n", File.ReadAllText(keyRecord));

        // From then on releases signed by the new key need no statement, even after the data directory is cleared...
        HotBag.DataDirectory.Clear();
        world.Installed(F("a.txt", "v2"));
        byte[] v3 = SyncWorld.ManifestBytes(F("a.txt", "v3"));
        // No statement is attached, so acceptance rests on the stored key record. The publication
        // time moves on by a second in each release, so that none is refused for its age.
        world.Publish(v3, [F("a.txt", "v3")], ManifestRelease.For(v3, 3, Now.AddSeconds(1)), next);
        Assert.Equal(200, Run(world).state);
        Assert.Equal("v3", File.ReadAllText(world.DataFile("a.txt")));

        // ...and the old key, which may have been why it changed, is no longer taken.
        byte[] v4 = SyncWorld.ManifestBytes(F("a.txt", "v4"));
        // No key is passed, so the world's own key, the old one, signs. Version and date are both
        // newer, which leaves the signature as the reason for refusal.
        world.Publish(v4, [F("a.txt", "v4")], ManifestRelease.For(v4, 4, Now.AddSeconds(2)));
        var info = Run(world);
        Assert.Equal(999, info.state);
        Assert.Contains("release record signature does not verify", info.err);
        Assert.Equal("v3", File.ReadAllText(world.DataFile("a.txt")));
    }

    [Fact]
    public void A_statement_signed_by_a_key_the_device_does_not_trust_is_refused()
    {
        using var world = new SyncWorld();
        using var stranger = ManifestSignature.CreateKey();
        using var next = ManifestSignature.CreateKey();
        world.Installed(F("a.txt", "v1"));
        byte[] v2 = SyncWorld.ManifestBytes(F("a.txt", "v2"));
        // A valid statement, but from a key this device never trusted; and one that claims the device's key without its signature.
        var forged = KeyStatement.Make(stranger, ManifestSignature.PublicKeyText(next)) with { OldKey = world.PublicKey };
        var foreign = KeyStatement.Make(stranger, ManifestSignature.PublicKeyText(next));
        world.Publish(v2, [F("a.txt", "v2")], ManifestRelease.For(v2, 2, Now) with { KeyStatements = [foreign, forged] }, next);

        var info = Run(world);

        Assert.Equal(999, info.state);
        Assert.Contains("no key statement in it is signed by a key this device trusts", info.err);
        Assert.Equal("v1", File.ReadAllText(world.DataFile("a.txt")));
        // No key record is written, so the refused statements leave no trace in what the device
        // trusts.
        Assert.False(File.Exists(world.DataDir.TrimEnd('/') + ".key"));
    }

    [Fact]
    public void After_rotate_the_content_tool_publishes_a_tree_of_the_new_key_and_a_device_of_the_old_key_takes_it()
    {
        using var world = new SyncWorld();
        using var releases = new ContentReleases();
        string origin = Path.GetDirectoryName(world.ServerAssets)!;
        string newKey = Path.Combine(world.TempRoot, "new.pem");
        var module = RandomNumberGenerator.GetBytes(200);
        releases.Package(1, new Dictionary<string, byte[]> { ["tessinhot.dll"] = module, ["news.txt"] = SyncWorld.Bytes("v1") });
        Assert.Equal(0, ContentReleases.Pack("publish", releases.ServerTree(1), origin, "--key", releases.PublicKey).Code);
        // Makes the device trust the key of the content tool's releases instead of the world's
        // own. It has to be set before the first pass.
        BuildSettings.Current = BuildSettings.Parse($$"""{"manifestPublicKey":"{{releases.PublicKey}}"}""");
        world.Installed();
        Assert.Equal(200, Run(world).state);

        Assert.Equal(0, ContentReleases.Pack("keygen", newKey).Code);
        string statement = Path.Combine(world.TempRoot, "key.statement");
        // Needs both key files: the old one to sign the statement and the new one as its subject.
        Assert.Equal(0, ContentReleases.Pack("rotate", "--old", releases.KeyPath, "--new", newKey, "--out", statement).Code);
        string content = Path.Combine(world.TempRoot, "content2");
        Directory.CreateDirectory(content);
        // The module is the same in both versions, so news.txt is the content that tells them
        // apart.
        File.WriteAllBytes(Path.Combine(content, "tessinhot.dll"), module);
        File.WriteAllText(Path.Combine(content, "news.txt"), "v2 under the new key");
        string out2 = Path.Combine(world.TempRoot, "out2");
        var packaged = ContentReleases.Pack("package", content, "--out", out2, "--key", newKey, "--version", "2", "--key-statement", statement);
        Assert.True(packaged.Code == 0, packaged.Error);
        // Here the key comes from the buildsettings.json of the new package, while the first
        // publish was given the key text itself.
        var published = ContentReleases.Pack("publish", Path.Combine(out2, "server"), origin, "--key", Path.Combine(out2, "package", "buildsettings.json"));
        Assert.True(published.Code == 0, published.Error);

        Assert.Equal(200, Run(world).state);
        Assert.Equal("v2 under the new key", File.ReadAllText(world.DataFile("news.txt")));
        // The device was never given the new package's settings; it reached the same key through
        // the statement in the release.
        Assert.EndsWith($"key {BuildSettings.Load(Path.Combine(out2, "package", "buildsettings.json")).ManifestPublicKey}\n", File.ReadAllText(world.DataDir.TrimEnd('/') + ".key"));
    }

    /// <summary>
    /// Runs one pass on a new component, so whatever carries over from an earlier pass comes from
    /// disk. It asserts that the pass ended, not that it succeeded; callers check the state.
    /// </summary>
    private static HotUpDateInfo Run(SyncWorld world)
    {
        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunToEnd());
        return sync.Info;
    }
}
