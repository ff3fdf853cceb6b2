/*
 * Pins down the paths, file digests and fixed names that HotBagConfig supplies. The path tests set
 * values on Platform and read DataPath and ProjPath back. The digest tests write files into a
 * temporary directory and compare md5file with known digests or with the platform's own MD5.
 */
using HotBag.Engine;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.HotBag;

public class HotBagConfigTests : ShellStateScope
{
    /// <summary>
    /// In the editors both paths are the project's StreamingAssets folder. Elsewhere the data path
    /// is the persistent path plus "/hotbag/", and the phones take their project path from the
    /// package.
    /// </summary>
    [SkippableTheory]
    [InlineData(RuntimePlatform.WindowsEditor, "/proj/StreamingAssets/", "/proj/StreamingAssets/")]
    [InlineData(RuntimePlatform.MacEditor, "/proj/StreamingAssets/", "/proj/StreamingAssets/")]
    [InlineData(RuntimePlatform.Android, "/persist/hotbag/", "jar:apk!/assets/")]
    [InlineData(RuntimePlatform.IPhone, "/persist/hotbag/", "file:///app/Data/Raw/")]
    // On this system "c:/" is not absolute, so desktop players keep the data beside other persistent data.
    [InlineData(RuntimePlatform.LinuxPlayer, "/persist/hotbag/", "/proj/StreamingAssets/")]
    [InlineData(RuntimePlatform.MacPlayer, "/persist/hotbag/", "/proj/StreamingAssets/")]
    [InlineData(RuntimePlatform.WindowsPlayer, "/persist/hotbag/", "/proj/StreamingAssets/")]
    public void Paths_follow_the_platform(RuntimePlatform platform, string dataPath, string projPath)
    {
        Skip.If(OperatingSystem.IsWindows(), "expected values are those of a system without drive letters");
        Platform.PersistentDataPath = "/persist";
        Platform.ProjectDataPath = "/proj";
        Platform.PackageAssetPath = platform == RuntimePlatform.IPhone ? "/app/Data/Raw" : "jar:apk!/assets";
        Platform.Current = platform;
        Assert.Equal(dataPath, HotBagConfig.DataPath);
        Assert.Equal(projPath, HotBagConfig.ProjPath);
    }

    [Fact]
    public void Paths_are_computed_on_every_read()
    {
        Platform.Current = RuntimePlatform.Android;
        Platform.PersistentDataPath = "/one";
        Assert.Equal("/one/hotbag/", HotBagConfig.DataPath);
        // A value remembered from the first read would still give "/one/hotbag/" below.
        Platform.PersistentDataPath = "/two";
        Assert.Equal("/two/hotbag/", HotBagConfig.DataPath);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void md5file_gives_32_lower_case_hex_digits(string content, string digest)
    {
        using var dir = new TempDirectory();
        Assert.Equal(digest, HotBagConfig.md5file(dir.File("f.bin", content)));
    }

    /// <summary>
    /// The sizes lie just under, at and beyond 1 MiB; the last is 3 MiB plus 7 bytes, so it ends in
    /// a short piece.
    /// </summary>
    [Theory]
    [InlineData(4096)]
    [InlineData((1 << 20) - 1)]
    [InlineData(1 << 20)]
    [InlineData((3 << 20) + 7)]
    public void md5file_agrees_with_a_one_shot_hash_around_the_read_size(int size)
    {
        using var dir = new TempDirectory();
        var content = new byte[size];
        // Seeding with the size gives the same bytes on each run, so a failure can be repeated.
        new Random(size).NextBytes(content);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(content)), HotBagConfig.md5file(dir.File("f.bin", content)));
    }

    [Fact]
    public void md5file_of_a_missing_file_names_the_underlying_failure()
    {
        using var dir = new TempDirectory();
        var missing = Path.Combine(dir.Path, "nope.dll");
        // The type of the outer exception is left open; what counts is the inner exception and the
        // message built from it.
        var error = Assert.ThrowsAny<Exception>(() => HotBagConfig.md5file(missing));
        Assert.IsAssignableFrom<FileNotFoundException>(error.InnerException);
        Assert.Equal("md5file() fail, error:" + error.InnerException!.Message, error.Message);
    }

    [Fact]
    public void Names_are_fixed()
    {
        Assert.Equal((".trove", "HotBag", "files.txt", "StreamingAssets", "HotBagTemporary", "V1.0.0.1"),
            (HotBagConfig.ExtName, HotBagConfig.AppName, HotBagConfig.ConfigName, HotBagConfig.AssetDir, HotBagConfig.temporary, HotBagConfig.ServerMD5));
    }
}
