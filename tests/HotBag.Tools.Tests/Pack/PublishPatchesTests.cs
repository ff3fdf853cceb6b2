using System.Text;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Pack;

/// <summary>The patch step of publish, and the signed list it writes beside the manifest.</summary>
public sealed class PublishPatchesTests
{
    private static readonly byte[] Manifest = "a.txt|0cc175b9c0f1b6a831c399e269772661\n"u8.ToArray();

    /// <summary>Version <paramref name="n"/> of a 200 KB bundle: one 2 KB stretch differs from every other version's.</summary>
    private static Dictionary<string, byte[]> Version(int n)
    {
        byte[] bundle = new byte[200_000];
        new Random(1).NextBytes(bundle);
        new Random(100 + n).NextBytes(bundle.AsSpan(50_000, 2_000));
        return new() { ["bundles/ui.trove"] = bundle, ["tiny.txt"] = Encoding.UTF8.GetBytes("tiny v" + n), ["tessinhot.dll"] = "the module"u8.ToArray() };
    }

    [Fact]
    public void Publish_lists_a_patch_from_each_of_the_last_K_versions_that_saves_enough_and_signs_the_list()
    {
        using var releases = new ContentReleases();
        using var origin = new TempDirectory();
        string assets = Path.Combine(origin.Path, "assets");
        for (int v = 1; v <= 4; v++)
        {
            releases.Package(v, Version(v));
            var published = ContentReleases.Pack("publish", releases.ServerTree(v), origin.Path, "--key", releases.PublicKey,
                "--patch-key", releases.KeyPath, "--patch-from-last", "2");
            Assert.True(published.Code == 0, published.Error);
        }

        byte[] manifest = File.ReadAllBytes(Path.Combine(assets, "files.txt"));
        var list = PatchList.Verify(File.ReadAllBytes(Path.Combine(assets, PatchList.FileName)), releases.PublicKey, out string problem);
        Assert.True(list is not null, problem);
        Assert.True(list.Names(manifest));
        string Md5(int v) => SyncWorld.Md5(Version(v)["bundles/ui.trove"]);
        // From versions 3 and 2, not 1; the tiny file's patches save nothing and are not listed.
        Assert.Equal([Md5(2), Md5(3)], list.Patches.Select(p => p.BaseDigest).Order());
        foreach (var patch in list.Patches)
        {
            Assert.Equal(Md5(4), patch.ResultDigest);
            Assert.Equal(Sha256(Version(patch.BaseDigest == Md5(2) ? 2 : 3)["bundles/ui.trove"]), patch.BaseSha256);
            Assert.Equal(new FileInfo(Path.Combine(assets, patch.Path)).Length, patch.Size);
            Assert.InRange(patch.Size, 2_000, 4_000);
        }
        // The earlier versions stay in the origin as bases, named by their digests.
        for (int v = 1; v <= 4; v++) Assert.True(File.Exists(Path.Combine(assets, "hotbag-md5", Md5(v)[..2], Md5(v))));
    }

    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));

    [Fact]
    public void Publish_without_a_patch_key_writes_no_patch_list_and_trees_stay_as_older_shells_read_them()
    {
        using var releases = new ContentReleases();
        using var origin = new TempDirectory();
        for (int v = 1; v <= 2; v++)
        {
            releases.Package(v, Version(v));
            Assert.Equal(0, ContentReleases.Pack("publish", releases.ServerTree(v), origin.Path, "--key", releases.PublicKey).Code);
        }
        Assert.False(File.Exists(Path.Combine(origin.Path, "assets", PatchList.FileName)));
        Assert.False(Directory.Exists(Path.Combine(origin.Path, "assets", "hotbag-patches")));
    }

    [Theory]
    [InlineData("patch ", "patch 0", "signature does not verify")]
    [InlineData("hotbag-patches 1", "hotbag-patches 2", "signature does not verify")]
    [InlineData("", "", "")]
    public void A_list_reads_back_only_as_signed(string from, string to, string problemPart)
    {
        using var key = ManifestSignature.CreateKey();
        string digest = SyncWorld.Md5("x"u8.ToArray()), other = SyncWorld.Md5("y"u8.ToArray());
        var signed = new PatchList(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Manifest)),
            [new PatchEntry(digest, other, 12, PatchList.PathFor(digest, other))]).Sign(key);
        string text = from == "" ? signed : signed.Replace(from, to);

        var read = PatchList.Verify(Encoding.UTF8.GetBytes(text), ManifestSignature.PublicKeyText(key), out string problem);

        if (problemPart != "")
        {
            Assert.Null(read);
            Assert.Contains(problemPart, problem);
            return;
        }
        Assert.True(read!.Names(Manifest));
        Assert.False(read.Names([.. Manifest, (byte)'\n']));
        Assert.Equal(new PatchEntry(digest, other, 12, $"hotbag-patches/{other[..2]}/{other}.{digest}.zst"), read.Find(digest.ToUpperInvariant(), other));
        Assert.Null(read.Find(other, digest));
    }

    [Fact]
    public void A_signed_list_naming_a_patch_outside_the_content_is_refused()
    {
        using var key = ManifestSignature.CreateKey();
        string digest = SyncWorld.Md5("x"u8.ToArray());
        string text = new PatchList(new string('0', 64), [new PatchEntry(digest, digest, 1, "../../etc/passwd")]).Sign(key);

        Assert.Null(PatchList.Verify(Encoding.UTF8.GetBytes(text), ManifestSignature.PublicKeyText(key), out string problem));
        Assert.Contains("malformed", problem);
    }
}
