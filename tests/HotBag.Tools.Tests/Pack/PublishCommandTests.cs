using System.Security.Cryptography;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Pack;

public sealed class PublishCommandTests
{
    /// <summary>
    /// Filled once per run, and V2 copies the references, so the random library bytes are the same
    /// in both versions and count as unchanged when version 2 replaces version 1.
    /// </summary>
    private static readonly Dictionary<string, byte[]> V1 = new()
    {
        ["tessinhot.dll"] = RandomNumberGenerator.GetBytes(3000),
        ["bundles/config.trove"] = "config v1"u8.ToArray(),
        ["bundles/same.trove"] = "same in both"u8.ToArray(),
    };

    private static Dictionary<string, byte[]> V2() => new(V1)
    {
        ["bundles/config.trove"] = "config v2, longer"u8.ToArray(),
        ["bundles/new/monster.trove"] = "new in v2"u8.ToArray(),
    };

    [Fact]
    public void Publish_places_new_and_changed_files_and_reports_them_and_leaves_nothing_half_written()
    {
        using var releases = new ContentReleases();
        using var origin = new TempDirectory();
        releases.Package(1, V1);
        releases.Package(2, V2());
        var first = ContentReleases.Pack("publish", releases.ServerTree(1), origin.Path, "--key", releases.PublicKey);
        Assert.True(first.Code == 0, first.Error);
        Assert.Contains("version 1 (nothing published before): 3 new, 0 changed, 0 unchanged", first.Error);

        var second = ContentReleases.Pack("publish", releases.ServerTree(2), origin.Path, "--key", releases.BuildSettingsFile(2));

        Assert.True(second.Code == 0, second.Error);
        Assert.Contains("version 2 (replacing version 1): 1 new, 1 changed, 2 unchanged", second.Error);
        Assert.Equal(["new      assets/bundles/new/monster.trove", "changed  assets/bundles/config.trove",
            $"published version 2: 2 files, {"config v2, longer".Length + "new in v2".Length} bytes; manifest last"],
            second.Out.TrimEnd().Split('\n'));
        // The origin holds both versions' digest-named copies: a device still on version 1's manifest finds its files.
        var originFiles = SyncWorld.FilesUnder(Path.Combine(origin.Path, "assets"));
        Assert.Equal(SyncWorld.FilesUnder(releases.Assets(2)), originFiles.Where(f => f != ResourceUrls.DigestPath(SyncWorld.Md5(V1["bundles/config.trove"]))));
        Assert.Contains(ResourceUrls.DigestPath(SyncWorld.Md5(V1["bundles/config.trove"])), originFiles);
        foreach (var file in SyncWorld.FilesUnder(releases.Assets(2)))
            Assert.Equal(File.ReadAllBytes(Path.Combine(releases.Assets(2), file)), File.ReadAllBytes(Path.Combine(origin.Path, "assets", file)));

        // The same tree again changes nothing (but its manifest files, rewritten as they are).
        var again = ContentReleases.Pack("publish", releases.ServerTree(2), origin.Path, "--key", releases.PublicKey);
        Assert.Contains("0 new, 0 changed, 4 unchanged", again.Error);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "other key", "does not verify" },
        { "file changed after packaging", "differs from its digest" },
        { "file missing", "listed in files.txt but not in the tree" },
        { "digest-named copy missing", "bundles/same.trove has none under hotbag-md5/" },
        { "manifest changed after signing", "names another files.txt" },
        { "older than the origin", "the origin holds version 2, newer than the tree's 1" },
        { "same version, other content", "version 2 is already published with other content" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Publish_refuses_a_tree_that_devices_would_refuse_or_fail_on_and_touches_nothing(string fault, string message)
    {
        using var releases = new ContentReleases();
        using var temp = new TempDirectory();
        string origin = Path.Combine(temp.Path, "www");  // made by the first publish that goes out
        releases.Package(1, V1);
        releases.Package(2, V2());
        string key = releases.PublicKey;
        string tree = releases.ServerTree(1);
        switch (fault)
        {
            case "other key": using (var other = ManifestSignature.CreateKey()) key = ManifestSignature.PublicKeyText(other); break;
            case "file changed after packaging": File.WriteAllText(Path.Combine(releases.Assets(1), "bundles/same.trove"), "tampered"); break;
            case "file missing": File.Delete(Path.Combine(releases.Assets(1), "tessinhot.dll")); break;
            case "digest-named copy missing": File.Delete(Path.Combine(releases.Assets(1), ResourceUrls.DigestPath(SyncWorld.Md5(V1["bundles/same.trove"]))!)); break;
            case "manifest changed after signing": File.AppendAllText(Path.Combine(releases.Assets(1), "files.txt"), "x|1\n"); break;
            case "older than the origin": Publish(releases, 2, origin); break;
            default:
                Publish(releases, 2, origin);
                releases.Package(3, new Dictionary<string, byte[]>(V2()) { ["bundles/config.trove"] = "config v2, other build"u8.ToArray() });
                Assert.Equal(0, ContentReleases.Pack("sign", releases.Assets(3), "--key", releases.KeyPath, "--version", "2").Code);
                tree = releases.ServerTree(3);
                break;
        }
        string before = Snapshot(origin);
        bool existed = Directory.Exists(origin);

        var result = ContentReleases.Pack("publish", tree, origin, "--key", key);

        Assert.Equal(2, result.Code);
        Assert.Contains("publish: refused: ", result.Error);
        Assert.Contains(message, result.Error);
        Assert.Equal(before, Snapshot(origin));
        Assert.Equal(existed, Directory.Exists(origin));
    }

    private static void Publish(ContentReleases releases, int version, string origin) =>
        Assert.Equal(0, ContentReleases.Pack("publish", releases.ServerTree(version), origin, "--key", releases.PublicKey).Code);

    private static string Snapshot(string root) => string.Join("\n", SyncWorld.FilesUnder(root)
        .Select(f => f + "=" + Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(root, f))))));
}
