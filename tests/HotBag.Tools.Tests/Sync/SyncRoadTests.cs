/*
 * Drives whole sync passes and checks the order of state codes they go through, along with
 * messages, requests and files left on disk. Each test builds a SyncWorld, which holds the
 * package, the data directory and a server, and fills it before Start, because a pass decides its
 * road from what it finds there. RunToEnd then steps the pass until it is over, and the assertions
 * read Road, Info and Callbacks. A pass that succeeds ends at 200 and calls back; one that fails
 * ends at 999 with the failing location in Info.err.
 */
using HotBag.Engine;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>The roads through the state codes, with their status messages and written files.</summary>
public sealed class SyncRoadTests
{
    /// <summary>
    /// One file sits in a subdirectory and two at the top level, so a count of top-level files
    /// differs from a count of all files.
    /// </summary>
    private static readonly (string, byte[])[] Content =
    [
        ("tessinhot.dll", SyncWorld.Bytes("module v1")),
        ("bundles/ui.trove", SyncWorld.Bytes("bundle v1")),
        ("top.txt", SyncWorld.Bytes("top")),
    ];

    [Fact]
    public void Complete_directory_without_update_completes_inside_HotStart_without_a_request()
    {
        using var world = new SyncWorld();
        world.Installed(Content);
        var sync = world.NewSync();

        // HotStart is called directly and no frame is run afterwards, so the assertions below hold
        // only if the pass finishes inside this call.
        sync.Component.HotStart(code => sync.Callbacks.Add(code), hotupdate: false);

        Assert.Equal([200], sync.Callbacks);
        Assert.Equal(200, sync.Info.state);
        Assert.Empty(world.Server.Requests);
        Assert.Equal(["进入HotStart hotupdate:False", "已经拥有数据目录", "不热更新资源", "热更新结束了"], world.Messages);
    }

    [Fact]
    public void Update_with_nothing_to_fetch_goes_103_105_200_and_rewrites_the_local_manifest()
    {
        using var world = new SyncWorld();
        world.Installed(Content);
        // Same files, listed in another order: nothing to fetch, but the server's text is the one kept.
        string remote = SyncWorld.ManifestOf(Content.Reverse());
        world.Publish(remote, Content);
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        // 104, the download state, is absent because every listed file already matches the local
        // one.
        Assert.Equal([0, 103, 105, 200], sync.Road);
        Assert.Equal([200], sync.Callbacks);
        Assert.Equal(0, sync.Info.maxcount);
        // The patches list is not asked for when nothing has to be fetched; compare the first run
        // with an update, where it is.
        Assert.Equal(["/assets/files.txt", "/assets/files.txt.release"], world.Server.Requests);
        Assert.Equal(remote, File.ReadAllText(world.DataFile("files.txt")));
        Assert.Equal(["进入HotStart hotupdate:True", "已经拥有数据目录", "热更新资源", "开始热更新服务器的资源", "热更新结束了"], world.Messages);
    }

    [Fact]
    public void First_run_without_update_copies_the_package_and_counts_only_top_level_files()
    {
        using var world = new SyncWorld();
        world.Package(Content);
        Directory.CreateDirectory(world.DataDir);
        File.WriteAllText(world.DataFile("gamesave.txt"), "old save");  // a directory without a manifest is emptied but for the save
        var sync = world.NewSync().Start(update: false);

        Assert.True(sync.RunToEnd());

        // With the update off the road goes from the copy (102) straight to 200, without any of
        // the server states 103 to 105.
        Assert.Equal([0, 101, 102, 200], sync.Road);
        Assert.Equal([200], sync.Callbacks);
        Assert.Equal(["bundles/ui.trove", "files.txt", "gamesave.txt", "tessinhot.dll", "top.txt"], SyncWorld.FilesUnder(world.DataDir));
        Assert.Equal("old save", File.ReadAllText(world.DataFile("gamesave.txt")));
        Assert.Equal(File.ReadAllText(Path.Combine(world.PackageDir, "files.txt")), File.ReadAllText(world.DataFile("files.txt")));
        Assert.Equal("bundle v1", File.ReadAllText(world.DataFile("bundles/ui.trove")));
        // Five files are on disk after the copy, but the message says 4: files.txt, gamesave.txt,
        // tessinhot.dll and top.txt. The one under bundles is not counted.
        Assert.Equal(
            ["进入HotStart hotupdate:False", "数据目录不存在", "初始化资源，准备拷贝到读写目录", "拷贝资源，所有文件拷贝到读写目录CopyAssetsFiles",
             "资源拷贝完成", "文件数量：4", "热更新结束了"],
            world.Messages);
        // The package copy leaves the counters at zero; they follow downloads.
        Assert.Equal((0, 0), (sync.Info.indexcount, sync.Info.maxcount));
        Assert.Empty(world.Server.Requests);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhone)]
    public void First_run_with_update_copies_then_fetches_what_the_server_changed(RuntimePlatform platform)
    {
        using var world = new SyncWorld(platform);
        world.Package(Content);
        // Only the module differs from the package, so after the copy exactly one of the three
        // listed files is out of date.
        var newer = Content.Select(f => f.Item1 == "tessinhot.dll" ? (f.Item1, SyncWorld.Bytes("module v2")) : f).ToArray();
        world.Publish(newer);
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal([0, 101, 102, 103, 104, 105, 200], sync.Road);
        Assert.Equal([200], sync.Callbacks);
        Assert.Equal("module v2", File.ReadAllText(world.DataFile("tessinhot.dll")));
        Assert.Equal(["/assets/files.txt", "/assets/files.txt.release", "/assets/files.txt.patches", "/assets/tessinhot.dll"], world.Server.Requests);
        // One file fetched of one to fetch: the counters leave out the two files that the copy
        // already brought up to date.
        Assert.Equal((1, 1), (sync.Info.indexcount, sync.Info.maxcount));
        Assert.Equal("资源加载完成", sync.Info.msg);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhone)]
    public void Empty_package_manifest_on_a_phone_copies_nothing_writes_no_manifest_and_repeats(RuntimePlatform platform)
    {
        using var world = new SyncWorld(platform);
        world.Package("");
        // The second round shows that the first left nothing behind that would count as a finished
        // copy, so the data directory is again reported as missing.
        for (int start = 0; start < 2; start++)
        {
            // Without clearing, the messages of the first round would satisfy the checks of the
            // second.
            world.Messages.Clear();
            var sync = world.NewSync().Start(update: false);
            Assert.True(sync.RunToEnd());

            // 102 is skipped because the empty manifest lists no file to copy.
            Assert.Equal([0, 101, 200], sync.Road);
            Assert.False(File.Exists(world.DataFile("files.txt")));
            Assert.Contains("数据目录不存在", world.Messages);
            Assert.Contains("文件数量：0", world.Messages);
        }
    }

    [Fact]
    public void Failed_first_run_on_a_phone_leaves_no_manifest_and_the_next_start_begins_again()
    {
        using var world = new SyncWorld(RuntimePlatform.Android);
        world.Package(Content);
        string missing = Path.Combine(world.PackageDir, "bundles/ui.trove");
        // The manifest still lists the file, so the copy starts and fails partway through.
        File.Move(missing, missing + ".away");

        var first = world.NewSync().Start(update: false);
        Assert.True(first.RunToEnd());
        Assert.Equal([0, 101, 102, 999], first.Road);
        Assert.Equal((Platform.PackageAssetPath + "/bundles/ui.trove"), first.Info.err);
        Assert.Equal("正在解压资源", first.Info.msg);
        Assert.Empty(first.Callbacks);
        // The manifest is what marks a data directory as complete. Had it been written before the
        // failure, the next start would take the partial copy for a finished one.
        Assert.False(File.Exists(world.DataFile("files.txt")));
        Assert.Contains(world.LogLines, l => l == $"error:{Platform.PackageAssetPath}/bundles/ui.trove: no such file");

        File.Move(missing + ".away", missing);
        // A stray file in a directory without a manifest has to go when the next first run empties
        // it.
        File.WriteAllText(world.DataFile("leftover.txt"), "from the failed run");
        var second = world.NewSync().Start(update: false);
        Assert.True(second.RunToEnd());
        Assert.Equal(200, second.Info.state);
        Assert.False(File.Exists(world.DataFile("leftover.txt")));
        Assert.True(File.Exists(world.DataFile("files.txt")));
    }

    [Fact]
    public void Missing_package_manifest_on_a_phone_fails_with_its_location()
    {
        using var world = new SyncWorld(RuntimePlatform.Android);
        // Nothing was packaged, so the pass fails while reading the manifest at 101, before it
        // reaches 102.
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        string location = HotBagConfig.ProjPath + "files.txt";
        Assert.Equal([0, 101, 999], sync.Road);
        Assert.Equal(location, sync.Info.err);
        Assert.Contains("目录错误：" + location, world.Messages);
        // The update was asked for, yet the server is not contacted once the first run has failed.
        Assert.Empty(world.Server.Requests);
    }

    [Fact]
    public void A_local_file_error_of_the_first_run_copy_ends_at_999_saying_what_failed()
    {
        using var world = new SyncWorld();
        // No package manifest on a desktop platform: reading it raises, which fails the pass rather than leaving it where it was.
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(999, sync.Info.state);
        // The error is the data directory, then two dashes, then a text that names the file that
        // could not be read.
        Assert.StartsWith(world.DataDir + "--", sync.Info.err);
        Assert.Contains(Path.Combine(world.PackageDir, "files.txt"), sync.Info.err);
        Assert.Empty(sync.Callbacks);
        Assert.False(Directory.Exists(world.DataDir));
    }
}
