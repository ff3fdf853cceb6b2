/*
 * Packages the same content folder several times into one output folder and checks what remains of
 * earlier releases. The constructor makes the content, the key and the output path that the tests
 * share, and Package rewrites news.txt before it runs the command, so successive releases differ
 * in a known file. The tests then compare the numbered folders under releases with the newest
 * package, sync a device from an old package to the new server tree, and count what
 * --keep-releases leaves.
 */
using HotBag.Engine;
using HotBag.Pack.Cli;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Pack;

/// <summary>The package command keeps each release's app package apart from the server tree that replaces it.</summary>
public sealed class ReleasePackagesTests : IDisposable
{
    private readonly TempDirectory _temp = new();
    private readonly string _content;
    private readonly string _key;
    private readonly string _out;

    public ReleasePackagesTests()
    {
        // The folder is taken from the path of the file just made, so the content folder and its
        // first file come from one call.
        _content = Path.GetDirectoryName(_temp.File("content/news.txt", "v1"))!;
        _temp.File("content/tessinhot.dll", "module");  // a tree without the module is refused
        _key = _temp.Combine("sign.pem");
        Assert.Equal(0, Run("keygen", _key).Code);
        _out = _temp.Combine("dist");
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Runs the command inside the test process with its own writers, so normal output and errors
    /// can be checked apart from each other.
    /// </summary>
    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = PackCli.Run(args, output, error, interactive: false);
        return (code, output.ToString(), error.ToString());
    }

    private (int Code, string Out, string Error) Package(string news, params string[] extra)
    {
        File.WriteAllText(Path.Combine(_content, "news.txt"), news);
        return Run(["package", _content, "--out", _out, "--key", _key, .. extra]);
    }

    private string Release(int version, params string[] path) => Path.Combine([_out, "releases", version.ToString(), "package", .. path]);

    /// <summary>
    /// Turns a folder into one string of relative paths and file bytes in hex, so two equal strings
    /// mean the same files with the same content. The ordinal sort is needed because enumeration
    /// promises no order. Empty folders do not show up.
    /// </summary>
    private static string Tree(string folder) => string.Join("\n", Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal).Select(f => Path.GetRelativePath(folder, f) + " " + Convert.ToHexString(File.ReadAllBytes(f))));

    [Fact]
    public void Each_release_keeps_its_package_so_the_first_app_can_meet_the_second_server()
    {
        var first = Package("v1");
        Assert.Equal(0, first.Code);
        // Taken before the second run, which replaces the package folder; afterwards only the copy
        // under releases can still match it.
        string firstPackage = Tree(Path.Combine(_out, "package"));
        Assert.Contains($"release: {Release(1)}", first.Out);

        Assert.Equal(0, Package("v2").Code);

        Assert.Equal(firstPackage, Tree(Release(1)));        // as the first release laid it out
        Assert.Equal("v1", File.ReadAllText(Release(1, "StreamingAssets", "news.txt")));
        Assert.Equal(1, BuildSettings.Load(Release(1, "buildsettings.json")).ContentVersion);
        Assert.Equal(Tree(Path.Combine(_out, "package")), Tree(Release(2)));
        Assert.Equal("v2", File.ReadAllText(Path.Combine(_out, "server", "assets", "news.txt")));
        // The old app trusts the new tree: the same key signs both.
        Assert.Equal(BuildSettings.Load(Release(1, "buildsettings.json")).ManifestPublicKey,
            BuildSettings.Load(Path.Combine(_out, "package", "buildsettings.json")).ManifestPublicKey);
    }

    [Fact]
    public void A_device_installed_from_the_first_release_updates_from_the_second_server_tree()
    {
        Assert.Equal(0, Package("v1").Code);
        Assert.Equal(0, Package("v2").Code);

        using var device = new SyncWorld(RuntimePlatform.Android);
        // The device gets the package of release 1 and the server that of release 2, so news.txt
        // has to change from v1 to v2 during the sync.
        CopyTree(Release(1, "StreamingAssets"), device.PackageDir);
        CopyTree(Path.Combine(_out, "server", "assets"), device.ServerAssets);
        // The current settings are static state, so they are set before the sync starts, and from
        // the first release, as an app installed back then would carry them.
        BuildSettings.Current = BuildSettings.Load(Release(1, "buildsettings.json"));

        var sync = device.NewSync().Start(update: true);
        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        Assert.Equal("v2", File.ReadAllText(device.DataFile("news.txt")));
        Assert.Equal("v1", File.ReadAllText(Release(1, "StreamingAssets", "news.txt"))); // the kept package is as it was
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders in place. Files already in the target are
            // overwritten, and those the source lacks stay there.
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [Fact]
    public void Only_the_newest_releases_are_kept_and_other_folders_there_are_left_alone()
    {
        Directory.CreateDirectory(Path.Combine(_out, "releases", "notes"));
        // Four runs that keep two leave 3 and 4. The folder notes is no version number and must
        // survive, even when a limit of 0 later removes the numbered ones; -1 is refused with code
        // 2.
        for (int i = 1; i <= 4; i++) Assert.Equal(0, Package("v" + i, "--keep-releases", "2").Code);

        Assert.Equal(["3", "4", "notes"], Directory.GetDirectories(Path.Combine(_out, "releases")).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        var none = Package("v5", "--keep-releases", "0");
        Assert.Equal(0, none.Code);
        Assert.DoesNotContain("release:", none.Out);
        Assert.Equal(["notes"], Directory.GetDirectories(Path.Combine(_out, "releases")).Select(Path.GetFileName));
        Assert.Equal(2, Package("v6", "--keep-releases", "-1").Code);
    }
}
