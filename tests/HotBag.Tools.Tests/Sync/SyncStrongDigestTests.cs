using System.Security.Cryptography;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>
/// Manifest lines with a SHA-256 (a fourth field) are checked by it, in the up-to-date check and
/// on download: a body whose MD5 is the listed one but whose SHA-256 is not is never accepted.
/// </summary>
public sealed class SyncStrongDigestTests
{
    private static string Sha256(byte[] content) => Convert.ToHexStringLower(SHA256.HashData(content));

    private static string Line(string path, byte[] md5Of, byte[] sha256Of) =>
        $"{path}|{SyncWorld.Md5(md5Of)}|{md5Of.Length}|{Sha256(sha256Of)}\n";

    public static TheoryData<int> Sizes => new() { 40, 3 << 20 };  // checked in memory, and streamed through a continuable partial

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_body_whose_md5_matches_but_whose_sha256_differs_is_refused(int size)
    {
        using var world = new SyncWorld();
        world.Installed();
        byte[] served = RandomNumberGenerator.GetBytes(size);
        byte[] meant = RandomNumberGenerator.GetBytes(size);
        // The line lists the MD5 of what is served (as an MD5 twin would have) and the SHA-256 of what was signed.
        world.Publish(Line("m/game.dll", served, meant), [("m/game.dll", served)]);
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(999, sync.Info.state);
        Assert.Equal(world.Server.AssetsUrl + "m/game.dll", sync.Info.err);
        Assert.Contains(world.LogLines, l => l.Contains($"SHA-256 {Sha256(served)} differs from the manifest's {Sha256(meant)}", StringComparison.Ordinal));
        Assert.DoesNotContain(SyncWorld.FilesUnder(world.DataDir), f => f.StartsWith("m/", StringComparison.Ordinal));
        Assert.False(File.Exists(world.DataFile("m/game.dll")));
    }

    [Fact]
    public void The_up_to_date_check_goes_by_the_sha256_when_the_line_lists_one()
    {
        using var world = new SyncWorld();
        byte[] good = SyncWorld.Bytes("the signed module");
        byte[] twin = SyncWorld.Bytes("a local file whose MD5 the line lists");
        byte[] kept = SyncWorld.Bytes("kept as it is");
        world.Installed(("a.bin", twin), ("b.bin", kept));
        // a.bin's MD5 field is the local file's, its SHA-256 the signed content's: by MD5 it would be up
        // to date; by SHA-256 it is not, and the body is accepted by its SHA-256 alone.
        world.Publish($"a.bin|{SyncWorld.Md5(twin)}|{good.Length}|{Sha256(good)}\n{Line("b.bin", kept, kept)}", [("a.bin", good), ("b.bin", kept)]);

        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        Assert.Equal(good, File.ReadAllBytes(world.DataFile("a.bin")));
        Assert.Single(world.Server.Requests, "/assets/a.bin");
        Assert.DoesNotContain("/assets/b.bin", world.Server.Requests);
    }
}
