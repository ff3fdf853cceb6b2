/*
 * Drives the sync component through whole passes against a temporary world: a data directory, a
 * package folder and a server that records its requests. A test seeds what is installed or
 * packaged, publishes a manifest with its files, starts a sync and steps it until it settles, then
 * compares the state, the counts, the request list and the files on disk. State 200 is a completed
 * pass and 999 a failed one. Manifest lines read path|md5, with an optional size as a third field,
 * and a pass asks for files.txt and files.txt.release before the listed files. Held or broken
 * answers have to be set up before the sync starts.
 */
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>The update pass: what it queues, deletes, fetches, skips and writes.</summary>
public sealed class SyncUpdatePassTests
{
    /// <summary>
    /// Pairs a path with the bytes of its text, the shape that Package, Installed and Publish take;
    /// Item2 is therefore the content a digest is computed from.
    /// </summary>
    private static (string, byte[]) F(string path, string text) => (path, SyncWorld.Bytes(text));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_resource_root_in_a_local_folder_is_read_by_its_paths_alone(bool asFileUrl)
    {
        using var world = new SyncWorld();
        // Nothing is installed, so the sync first copies this package and then, because update is
        // true, goes on to the update pass that reads the folder.
        world.Package(F("p.txt", "packaged"));
        world.Publish(F("a.txt", "from the folder"));
        // The closing slash marks the value as a folder, and Uri keeps it, so both cases give a
        // root that relative paths can follow.
        string folder = world.ServerAssets + "/";
        HotBagConfig.Run.ServerPath = asFileUrl ? new Uri(folder).AbsoluteUri : folder;
        var sync = world.NewSync().Start(update: true);

        // Waiting for 999 as well lets a failed pass end the wait, so the state check below
        // reports it.
        Assert.True(world.RunUntilOnDisk(() => sync.Info.state is 200 or 999));

        Assert.Equal(200, sync.Info.state);
        Assert.Equal("from the folder", File.ReadAllText(world.DataFile("a.txt")));
    }

    [Fact]
    public void During_the_last_of_n_downloads_progress_reads_n_minus_1_and_then_goes_straight_to_105()
    {
        using var world = new SyncWorld();
        world.Installed();
        world.Publish(F("a.txt", "a"), F("b.txt", "b"), F("c.txt", "c"));
        // Registered before the start, so the answer for c.txt waits until Release and the pass
        // can be inspected with one download open.
        var last = world.HoldBack("/assets/c.txt");
        var sync = world.NewSync().Start(update: true);

        // The last request may go out before the body ahead of it is written and counted.
        Assert.True(sync.RunUntil(() => last.HasArrived && sync.Info.indexcount == 2));
        world.Loop.Step(1.0 / 60);  // the loop keeps running while the answer is slow
        Assert.Equal((104, "正在更新", 2, 3), (sync.Info.state, sync.Info.msg, sync.Info.indexcount, sync.Info.maxcount));
        Assert.False(File.Exists(world.DataFile("c.txt")));

        last.Release();
        Assert.True(sync.RunToEnd());
        // Road lists the states in the order they were passed. With three files the count reads 2
        // of 3 during the last download and reaches 3 of 3 without a further stop in 104.
        Assert.Equal([0, 103, 104, 105, 200], sync.Road);
        Assert.Equal((3, 3), (sync.Info.indexcount, sync.Info.maxcount));
        Assert.Equal(["/assets/files.txt", "/assets/files.txt.release", "/assets/a.txt", "/assets/b.txt", "/assets/c.txt"], world.Server.Requests);
    }

    [Fact]
    public void Stale_files_are_deleted_and_new_folders_made_before_the_first_download_and_stay_so_when_it_fails()
    {
        using var world = new SyncWorld();
        world.Installed(F("first.txt", "old 1"), F("keep.txt", "same"), F("stale.txt", "old"));
        // Against the installed set, keep.txt has the same digest and is left alone; first.txt and
        // stale.txt differ and deep/new/file.txt is new, which makes the queue of 3 checked below.
        world.Publish(F("first.txt", "new 1"), F("keep.txt", "same"), F("stale.txt", "new"), F("deep/new/file.txt", "fresh"));
        // The same request is both held and broken: holding it gives time to look at the disk, and
        // the 500 is answered once it is released.
        var first = world.HoldBack("/assets/first.txt");
        world.Server.Break("/assets/first.txt", Fault.Status, 500);
        var sync = world.NewSync().Start(update: true);

        // The first request has reached the server but has no answer yet, so whatever has changed
        // on disk by now was done ahead of the downloads.
        Assert.True(sync.RunUntil(() => first.HasArrived));
        Assert.False(File.Exists(world.DataFile("first.txt")));
        Assert.False(File.Exists(world.DataFile("stale.txt")));
        Assert.True(Directory.Exists(world.DataFile("deep/new")));
        Assert.Equal("same", File.ReadAllText(world.DataFile("keep.txt")));
        Assert.Equal(3, sync.Info.maxcount);

        first.Release();
        Assert.True(sync.RunToEnd());
        Assert.Equal(999, sync.Info.state);
        Assert.False(File.Exists(world.DataFile("stale.txt")));
        // The failed pass leaves the installed manifest as it was, old digests included, although
        // files it lists have already been deleted.
        Assert.Equal(SyncWorld.ManifestOf([F("first.txt", "old 1"), F("keep.txt", "same"), F("stale.txt", "old")]), File.ReadAllText(world.DataFile("files.txt")));
    }

    [Fact]
    public void An_upper_case_digest_is_fetched_again_on_every_pass()
    {
        using var world = new SyncWorld();
        var file = F("up.txt", "content");
        world.Installed(file);
        // The digest is right except for its letter case. The comparison is by exact letters, so
        // the file counts as changed although its content on disk is the same.
        world.Publish($"up.txt|{SyncWorld.Md5(file.Item2).ToUpperInvariant()}\n", file);
        // The second round shows that a successful fetch does not settle the entry: it is queued
        // again with nothing changed on the server.
        for (int pass = 0; pass < 2; pass++)
        {
            int before = world.Server.Requests.Count;
            var sync = world.NewSync().Start(update: true);
            Assert.True(sync.RunToEnd());
            Assert.Equal(200, sync.Info.state);
            Assert.Equal(1, sync.Info.maxcount);
            Assert.Equal("/assets/up.txt", world.Server.Requests[^1]);
            // Three requests a pass: the manifest, its release file and up.txt.
            Assert.Equal(before + 3, world.Server.Requests.Count);
        }
    }

    [Fact]
    public void Editor_folders_are_never_fetched_but_stay_in_the_written_manifest()
    {
        using var world = new SyncWorld();
        world.Installed();
        // The name a.idea.txt is no folder, yet it is left out of the requests too: the text .idea
        // inside a path is enough to skip it.
        var files = new[] { F(".idea/workspace.xml", "x"), F("src/.vscode/settings.json", "y"), F("a.idea.txt", "z"), F("real.txt", "r") };
        string manifest = world.Publish(files);
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        Assert.Equal(["/assets/files.txt", "/assets/files.txt.release", "/assets/real.txt"], world.Server.Requests);
        // The manifest is stored as published, so entries that were skipped stay listed although
        // their files are not on disk.
        Assert.Equal(manifest, File.ReadAllText(world.DataFile("files.txt")));
        Assert.False(File.Exists(world.DataFile(".idea/workspace.xml")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listed_save_or_key_value_store_never_replaces_the_players_files(bool firstRun)
    {
        using var world = new SyncWorld();
        (string, byte[])[] player = [F("gamesave.txt", "my progress"), F("gamevalues.json", "{\"coins\":\"12\"}"), F("gamesave.txt.unreadable-1", "kept")];
        (string, byte[])[] listed = [F("gamesave.txt", "theirs"), F("./gamevalues.json", "{}"), F("gamesave.txt.unreadable-1", "x"), F("real.txt", "r")];
        // The two cases cover both ways a listed file can reach the data directory: copied from
        // the package on a first run, or downloaded over an installed set.
        if (firstRun) world.Package(listed);
        else world.Installed(F("real.txt", "old"));
        // Written after the seeding above, so the player's content is what the sync finds in
        // place.
        foreach (var (path, content) in player) world.WriteFile(world.DataDir, path, content);
        world.Publish(listed);
        var sync = world.NewSync().Start(update: !firstRun);

        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        // The file ending in .unreadable-1 must survive as well, so the protection reaches beyond
        // the two plain names.
        foreach (var (path, content) in player) Assert.Equal(content, File.ReadAllBytes(world.DataFile(path)));
        Assert.Equal("r", File.ReadAllText(world.DataFile("real.txt")));
        Assert.DoesNotContain(world.Server.Requests, r => r.Contains("game", StringComparison.Ordinal));
        // The entry is recognised in spite of its leading ./, which a plain comparison of names
        // would miss, and the log repeats the path as the manifest spells it.
        Assert.Single(world.LogLines, l => l.Contains("skipped, it names the player's save or key/value store: ./gamevalues.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_carriage_return_manifest_syncs_and_is_up_to_date_on_the_next_pass()
    {
        using var world = new SyncWorld();
        world.Installed();
        var files = new[] { F("one.txt", "1"), F("sub/two.txt", "2") };
        // Each line now ends in \r\n. Were the \r kept as part of the digest, it would match no
        // local file and the second pass would queue both files again instead of 0.
        world.Publish(SyncWorld.ManifestOf(files).Replace("\n", "\r\n"), files);

        var first = world.NewSync().Start(update: true);
        Assert.True(first.RunToEnd());
        Assert.Equal((200, 2), (first.Info.state, first.Info.maxcount));
        Assert.Equal("2", File.ReadAllText(world.DataFile("sub/two.txt")));

        var second = world.NewSync().Start(update: true);
        Assert.True(second.RunToEnd());
        Assert.Equal((200, 0), (second.Info.state, second.Info.maxcount));
    }

    /// <summary>
    /// The paths leave by climbing, by a backslash, by a root or by a drive. For example,
    /// sub/../../outside.txt goes down one folder and up two, and the variant with trailing spaces
    /// must be caught as well. The second argument is the form the log shows when it differs from
    /// the path, as for the NUL character.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("sub/../../outside.txt")]
    [InlineData("sub/../../outside.txt  ")]
    [InlineData("..\\outside.txt")]
    [InlineData("/outside.txt")]
    [InlineData("C:/outside.txt")]
    [InlineData("in\0side.txt", "in\\u0000side.txt")]  // no file name: the system calls refuse it
    public void A_path_that_leaves_the_data_directory_is_never_fetched_or_written(string path, string? shown = null)
    {
        using var world = new SyncWorld();
        world.Installed();
        var inside = F("inside.txt", "ok");
        // The file exists next to the served folder and its digest in the manifest is right, so
        // for the climbing paths neither a missing file nor a bad digest can explain why it is not
        // written.
        File.WriteAllText(Path.Combine(world.ServerAssets, "..", "outside.txt"), "evil");
        world.Publish($"{path}|{SyncWorld.Md5(SyncWorld.Bytes("evil"))}\ninside.txt|{SyncWorld.Md5(inside.Item2)}\n", inside);
        // Forward slashes and a single closing slash make this a prefix that matches the data
        // directory but not a neighbour whose name merely begins the same way.
        string dataRelative = Path.GetRelativePath(world.TempRoot, world.DataDir).Replace('\\', '/').TrimEnd('/') + "/";
        // The accepted release (its version, and what it was) and the last good launch are kept beside the data directory, and only there.
        string[] besideData = [dataRelative.TrimEnd('/') + ".release", dataRelative.TrimEnd('/') + ".accepted", dataRelative.TrimEnd('/') + ".lastgood"];
        string[] OutsideData() => SyncWorld.FilesUnder(world.TempRoot).Where(f => !f.StartsWith(dataRelative, StringComparison.Ordinal) && !besideData.Contains(f)).ToArray();
        // Taken after publishing and before the sync, so a difference later can come only from the
        // pass.
        string[] before = OutsideData();

        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunToEnd());

        // A bad entry is skipped without failing the pass, and inside.txt on the line after it is
        // still fetched.
        Assert.Equal(200, sync.Info.state);
        Assert.Equal(["/assets/files.txt", "/assets/files.txt.release", "/assets/inside.txt"], world.Server.Requests);
        Assert.Equal(before, OutsideData());
        Assert.Equal(["files.txt", "inside.txt"], SyncWorld.FilesUnder(world.DataDir));
        Assert.Contains(world.LogLines, l => l.EndsWith("manifest entry skipped, its path leaves the data directory: " + (shown ?? path), StringComparison.Ordinal));
    }

    [Fact]
    public void A_byte_order_mark_and_lines_of_white_space_in_the_server_manifest_name_no_file()
    {
        using var world = new SyncWorld();
        world.Installed();
        var first = F("HotBagTemporary", "bundle manifest");
        var second = F("b.txt", "b");
        // The three leading bytes are the UTF-8 byte order mark; left in place they would become
        // part of the first file's name. Between the two entries stand a bare line break and a
        // line of a space and a tab.
        byte[] manifest = [0xEF, 0xBB, 0xBF, .. SyncWorld.Bytes($"HotBagTemporary|{SyncWorld.Md5(first.Item2)}\r\n\r\n \t\nb.txt|{SyncWorld.Md5(second.Item2)}\r\n")];
        world.Publish(manifest, [first, second]);

        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        Assert.Equal(2, sync.Info.maxcount);
        Assert.Equal(["/assets/files.txt", "/assets/files.txt.release", "/assets/HotBagTemporary", "/assets/b.txt"], world.Server.Requests);
        Assert.Equal(manifest, File.ReadAllBytes(world.DataFile("files.txt")));
        Assert.DoesNotContain(world.LogLines, l => l.Contains("leaves the data directory", StringComparison.Ordinal));
        // Two lines are reported, the bare break and the space with a tab; the empty end after the
        // last line break is not counted as a third.
        Assert.Equal(2, world.LogLines.Count(l => l.EndsWith("manifest entry skipped: a line of white space names no file", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_package_path_that_leaves_the_data_directory_is_not_copied()
    {
        using var world = new SyncWorld(Engine.RuntimePlatform.Android);
        // The file is really there, one level above the package, and its digest below is right, so
        // a copy that simply joined the paths would succeed.
        File.WriteAllText(Path.Combine(world.PackageDir, "..", "secret.txt"), "s");
        var ok = F("ok.txt", "ok");
        world.Package($"../secret.txt|{SyncWorld.Md5(SyncWorld.Bytes("s"))}\nok.txt|{SyncWorld.Md5(ok.Item2)}\n", ok);

        var sync = world.NewSync().Start(update: false);
        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        Assert.Equal(["files.txt", "ok.txt"], SyncWorld.FilesUnder(world.DataDir));
        Assert.False(File.Exists(Path.Combine(world.DataDir, "..", "secret.txt")));
        Assert.Contains(world.LogLines, l => l.EndsWith("manifest entry skipped, its path leaves the data directory: ../secret.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void Sizes_that_add_up_past_the_largest_number_only_fill_the_bar_and_the_pass_completes()
    {
        using var world = new SyncWorld();
        world.Installed();
        var (a, b) = (F("a.txt", "a"), F("b.txt", "b"));
        // Two sizes of 9223372036854775807 do not fit a long when added; a wrapping sum would give
        // -2 and push the fraction out of its range. The files themselves are one byte long, and
        // the pass still accepts them.
        world.Publish($"a.txt|{SyncWorld.Md5(a.Item2)}|{long.MaxValue}\nb.txt|{SyncWorld.Md5(b.Item2)}|{long.MaxValue}\n", a, b);
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        Assert.InRange(sync.Component.DownloadedFraction, 0, 1);
        Assert.Equal(["a", "b"], new[] { "a.txt", "b.txt" }.Select(f => File.ReadAllText(world.DataFile(f))));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(3)]
    public void Of_two_lines_that_name_one_local_file_only_the_later_is_fetched(int? inFlight)
    {
        using var world = new SyncWorld();
        // Set before the sync is created; the result has to be the same for both values, whatever
        // order the downloads finish in.
        world.DownloadsInFlight(inFlight);
        world.Installed();
        // The second path keeps a trailing space in its URL but trims to the same local file.
        (string, byte[])[] files = [F("a.txt", "first line's content"), F("a.txt ", "second line's content"), F("c.txt", "c")];
        world.Publish(files);
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        // Three lines name two local files, so the queue holds 2 and the replaced line is not
        // counted.
        Assert.Equal((2, 2), (sync.Info.indexcount, sync.Info.maxcount));
        Assert.Equal("second line's content", File.ReadAllText(world.DataFile("a.txt")));
        // Skip(2) drops the manifest and its release file. The rest is sorted because downloads
        // running side by side may arrive in another order.
        Assert.Equal(["/assets/a.txt ", "/assets/c.txt"], world.Server.Requests.Skip(2).Order(StringComparer.Ordinal));
    }
}
