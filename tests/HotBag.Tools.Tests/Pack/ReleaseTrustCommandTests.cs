/*
 * Drives the pack commands against a published origin folder to check when they refuse a release
 * that devices could not follow. ContentReleases supplies a first signed release and its key, and
 * the tests then vary one thing: the key, the version step, the expiry or the origin's own
 * manifest. Order matters throughout, since publish compares the new tree with what an earlier
 * publish left at the origin. A refusal is recognised by its error text, so that a failure for
 * another reason does not pass.
 */
using System.Security.Cryptography;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Pack;

/// <summary>The content tool keeps devices able to update: keys change only through a statement, versions rise by bounded steps.</summary>
public sealed class ReleaseTrustCommandTests
{
    /// <summary>
    /// Filled once and shared by the tests of this class, so the random module bytes are the same
    /// in all of them.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Content = new()
    {
        ["tessinhot.dll"] = RandomNumberGenerator.GetBytes(300),
        ["bundles/ui.trove"] = "ui"u8.ToArray(),
    };

    [Fact]
    public void Publish_refuses_a_tree_of_another_key_until_a_statement_of_the_origins_key_leads_to_it()
    {
        using var releases = new ContentReleases();
        using var temp = new TempDirectory();
        string origin = temp.Combine("www");
        string newKey = temp.Combine("new.pem");
        Assert.Equal(0, ContentReleases.Pack("keygen", newKey).Code);
        releases.Package(1, Content);
        Assert.Equal(0, ContentReleases.Pack("publish", releases.ServerTree(1), origin, "--key", releases.PublicKey).Code);

        string plain = temp.Combine("plain");
        Assert.Equal(0, ContentReleases.Pack("package", releases.ContentFolder(1), "--out", plain, "--key", newKey, "--version", "2").Code);
        // The key comes from the tree's own build settings, so the tree is valid by itself; what
        // stops it is the comparison with the origin, which still holds a release of the old key.
        var refused = ContentReleases.Pack("publish", Path.Combine(plain, "server"), origin, "--key", Path.Combine(plain, "package", "buildsettings.json"));
        Assert.Equal(2, refused.Code);
        Assert.Contains("the origin's release is signed by another key than the tree, and the tree carries no key statement from it", refused.Error);

        string statementFile = temp.Combine("key.statement");
        // The old key vouches for the new one here, so both private keys are needed. The statement
        // is written to the file and printed with the same text.
        var rotated = ContentReleases.Pack("rotate", "--old", releases.KeyPath, "--new", newKey, "--out", statementFile);
        Assert.True(rotated.Code == 0, rotated.Error);
        Assert.Equal(File.ReadAllText(statementFile), rotated.Out);
        string rotatedOut = temp.Combine("rotated");
        Assert.Equal(0, ContentReleases.Pack("package", releases.ContentFolder(1), "--out", rotatedOut, "--key", newKey, "--version", "2", "--key-statement", statementFile).Code);
        var published = ContentReleases.Pack("publish", Path.Combine(rotatedOut, "server"), origin, "--key", Path.Combine(rotatedOut, "package", "buildsettings.json"));
        Assert.True(published.Code == 0, published.Error);

        // The next package of the same output carries the statement on; one made elsewhere without it is refused.
        File.WriteAllText(Path.Combine(releases.ContentFolder(1), "bundles", "ui.trove"), "ui v3");
        // Neither --version nor --key-statement is given: the command goes on from the output
        // folder, so version 2 becomes 3 and the statement is carried along.
        Assert.Equal(0, ContentReleases.Pack("package", releases.ContentFolder(1), "--out", rotatedOut, "--key", newKey).Code);
        var record = ManifestRelease.ReadUnchecked(File.ReadAllBytes(Path.Combine(rotatedOut, "server", "assets", ManifestRelease.FileName)))!;
        Assert.Equal(3, record.Version);
        Assert.Single(record.KeyStatements);
        // This tree has the right key and a version above the origin's 2, so only the missing
        // statement can stop it. A device that still trusts the old key would have no way to the
        // new one.
        Assert.Equal(0, ContentReleases.Pack("package", releases.ContentFolder(1), "--out", plain, "--key", newKey, "--version", "3").Code);
        var lacking = ContentReleases.Pack("publish", Path.Combine(plain, "server"), origin, "--key", Path.Combine(plain, "package", "buildsettings.json"));
        Assert.Contains("carries key statements that the tree lacks", lacking.Error);
        Assert.Equal(0, ContentReleases.Pack("publish", Path.Combine(rotatedOut, "server"), origin, "--key", Path.Combine(rotatedOut, "package", "buildsettings.json")).Code);
    }

    [Fact]
    public void Package_warns_of_an_expiring_record_unless_the_build_settings_turn_offline_play_on()
    {
        using var releases = new ContentReleases();
        releases.Package(1, Content);
        // The output is the folder the first release was packaged into, so these runs continue it.
        string content = releases.ContentFolder(1), output = Path.Combine(releases.ServerTree(1), "..");
        const string warning = "do not say \"offlinePlay\": true";

        Assert.DoesNotContain(warning, ContentReleases.Pack("package", content, "--out", output, "--key", releases.KeyPath).Error);
        var expiring = ContentReleases.Pack("package", content, "--out", output, "--key", releases.KeyPath, "--expires-in", "30d");
        Assert.Equal(0, expiring.Code);
        Assert.Contains(warning, expiring.Error);

        string settings = releases.BuildSettingsFile(1);
        // Cuts the closing brace and appends the property, so {"a":1} becomes
        // {"a":1,"offlinePlay": true}. This needs at least one property in the file and no two
        // closing braces side by side at its end, because TrimEnd would remove both.
        File.WriteAllText(settings, File.ReadAllText(settings).TrimEnd().TrimEnd('}') + ",\"offlinePlay\": true}");
        var offline = ContentReleases.Pack("package", content, "--out", output, "--key", releases.KeyPath, "--expires-in", "30d");
        Assert.True(offline.Code == 0, offline.Error);
        Assert.DoesNotContain(warning, offline.Error);
    }

    /// <summary>
    /// The output folder is new, so the step is counted from zero: 1000 is just allowed, 1001 is
    /// one too many and passes only with --allow-jump.
    /// </summary>
    [Theory]
    [InlineData("--version", "1001", false, "version 1001 is 1001 above none published before, more than 1000")]
    [InlineData("--version", "1001", true, null)]
    [InlineData("--version", "1000", false, null)]
    public void Package_refuses_a_version_far_above_the_one_it_replaces_unless_allowed(string option, string value, bool allow, string? refusal)
    {
        using var releases = new ContentReleases();
        using var temp = new TempDirectory();
        releases.Package(1, Content);
        string[] args = ["package", releases.ContentFolder(1), "--out", temp.Combine("out"), "--key", releases.KeyPath, option, value, .. allow ? new[] { "--allow-jump" } : []];

        var result = ContentReleases.Pack(args);

        Assert.Equal(refusal is null ? 0 : 2, result.Code);
        if (refusal is not null)
        {
            Assert.Contains(refusal, result.Error);
            // The refusal must come before the server tree is written.
            Assert.False(Directory.Exists(temp.Combine("out", "server")));
        }
    }

    [Fact]
    public void Publish_refuses_a_jump_over_the_origins_version_and_an_expired_tree()
    {
        using var releases = new ContentReleases();
        using var temp = new TempDirectory();
        string origin = temp.Combine("www");
        releases.Package(1, Content);
        Assert.Equal(0, ContentReleases.Pack("publish", releases.ServerTree(1), origin, "--key", releases.PublicKey).Code);
        // Signs the same tree again as version 5000, which is 4999 above the origin's 1. The
        // publish with --allow-jump then moves the origin to 5000, which the next step builds on.
        Assert.Equal(0, ContentReleases.Pack("sign", releases.Assets(1), "--key", releases.KeyPath, "--version", "5000").Code);

        Assert.Contains("version 5000 is 4999 above version 1 it replaces", ContentReleases.Pack("publish", releases.ServerTree(1), origin, "--key", releases.PublicKey).Error);
        Assert.Equal(0, ContentReleases.Pack("publish", releases.ServerTree(1), origin, "--key", releases.PublicKey, "--allow-jump").Code);

        // Version 5001 is a step of one, so only the expiry can be refused: the record is dated
        // two days back and valid for one day, which ended a day ago. It is made from the tree's
        // real files.txt and signed with the release key, so it is otherwise in order.
        string expired = ManifestRelease.For(File.ReadAllBytes(Path.Combine(releases.Assets(1), "files.txt")), 5001, DateTimeOffset.UtcNow.AddDays(-2))
            .At(DateTimeOffset.UtcNow.AddDays(-2), TimeSpan.FromDays(1)).Sign(ManifestSignature.ImportPrivateKeyPem(File.ReadAllText(releases.KeyPath)));
        File.WriteAllText(Path.Combine(releases.Assets(1), ManifestRelease.FileName), expired);
        Assert.Contains("the tree's release record expired at", ContentReleases.Pack("publish", releases.ServerTree(1), origin, "--key", releases.PublicKey).Error);
    }

    [Fact]
    public void Refresh_refuses_another_key_and_an_origin_whose_manifest_is_not_the_records()
    {
        using var releases = new ContentReleases();
        using var temp = new TempDirectory();
        string origin = temp.Combine("www");
        string other = temp.Combine("other.pem");
        Assert.Equal(0, ContentReleases.Pack("keygen", other).Code);
        releases.Package(1, Content);
        Assert.Equal(0, ContentReleases.Pack("publish", releases.ServerTree(1), origin, "--key", releases.PublicKey).Code);
        // Kept to show below that the two refused refreshes leave the origin's record untouched.
        string record = File.ReadAllText(Path.Combine(origin, "assets", ManifestRelease.FileName));

        // Checked while the origin is still intact, so the other key is the only thing wrong.
        Assert.Contains("refresh signs with the key that signed the release", ContentReleases.Pack("refresh", origin, "--key", other).Error);
        File.AppendAllText(Path.Combine(origin, "assets", "files.txt"), "x|1\n");
        Assert.Contains("names another files.txt", ContentReleases.Pack("refresh", origin, "--key", releases.KeyPath).Error);
        Assert.Equal(record, File.ReadAllText(Path.Combine(origin, "assets", ManifestRelease.FileName)));
        // The origin's files.txt is still the altered one here, yet the error has to name the
        // malformed option.
        Assert.Contains("--expires-in takes a whole number", ContentReleases.Pack("refresh", origin, "--key", releases.KeyPath, "--expires-in", "soon").Error);
    }
}
