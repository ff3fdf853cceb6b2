/*
 * Follows development launches from the start of the scene to the running module, on phones and in
 * the editor. Each test sets up a LaunchWorld with package content and often a newer copy on the
 * test server, starts it, presses a picker button or opens the developer scene, and turns frames
 * until something observable changes. HostState 111 is the sign that the module has started, and
 * ServerRequests shows whether the test server was asked. World.Start can be called again in the
 * same world, which some tests use to see what a later run finds.
 */
using System.Net.Sockets;
using HotBag.Engine;
using HotBag.Testing;

namespace HotBag.Shell.Tests.Launch;

public class DevelopmentLaunchTests
{
    [Fact]
    public void A_development_package_replaces_the_welcome_view_with_the_picker_and_a_second_pair_is_ignored()
    {
        using var world = new LaunchWorld(platform: "android", bagtype: 1);
        world.Content();
        world.Start();
        world.Frames(1);

        Assert.Null(world.Welcome);
        var picker = world.Picker!;
        // The first press settles the pair: after the second, the addresses must still be those of
        // pair 1.
        picker.Button1!.onClick.Invoke();
        picker.Button2!.onClick.Invoke();

        Assert.Equal(picker.urlserver1, GameCommon.Run.server);
        Assert.Equal(picker.urlsres1, GameCommon.Run.res);
        Assert.Equal(1, GameCommon.Run.openDebug);
    }

    [Fact]
    public void On_a_phone_pair_2_syncs_from_the_development_root_and_hands_over()
    {
        using var world = new LaunchWorld(platform: "android", bagtype: 1);
        world.Content(("news.txt", "v1"));
        world.PublishOnServer(("news.txt", "v2"));
        world.Start();
        world.Frames(1);

        world.Picker!.Button2!.onClick.Invoke();

        // The server path is set during the click itself, before any more frames run; the sync
        // then needs the loop.
        Assert.Equal(world.Server.Url + "assets/", HotBagConfig.Run.ServerPath);
        Assert.True(world.RunUntil(() => world.HostState == 111));
        Assert.Contains("/assets/news.txt", world.ServerRequests);
        Assert.Null(world.Picker);
    }

    [Fact]
    public void The_picker_offers_the_players_own_server_only_while_it_serves_and_that_pair_syncs_from_it()
    {
        using var world = new LaunchWorld(platform: "android", bagtype: 1);
        world.Content(("news.txt", "v1"));
        world.PublishOnServer(("news.txt", "v2"));
        world.Start();
        // Without --serve the button is hidden. Invoke calls its handlers whether it is visible or
        // not, so the handler has to refuse by itself, and isclick stays false.
        Assert.False(world.Picker!.Button7!.SceneObject.ActiveSelf);
        world.Picker.Button7.onClick.Invoke(); // a hidden pair chooses nothing
        Assert.False(world.Picker.isclick);

        // --serve takes the folder above "assets". Port 0 lets the system choose a free port, so
        // the address is known only after the start and is read from Session.ServerUrl.
        world.Start(extraOptions: ["--serve", Path.GetDirectoryName(world.ServerAssets)!, "--serve-port", "0"]);
        var picker = world.Picker!;
        Assert.True(picker.Button7!.SceneObject.ActiveSelf);
        Assert.EndsWith(new Uri(world.Session!.ServerUrl!).Authority, picker.Button7.SceneObject.GetComponentInChildren<Text>()!.text);
        picker.Button7.onClick.Invoke();

        Assert.Equal(world.Session.ServerUrl, GameCommon.Run.res);
        // This pair mixes its sources: resources come from the player's own server, but the game
        // server is still the one of pair 2.
        Assert.Equal(picker.urlserver2, GameCommon.Run.server); // the development game server
        Assert.True(world.RunUntil(() => world.HostState == 111));
        Assert.Equal("v2", File.ReadAllText(world.DataDirectory + "news.txt"));
        Assert.DoesNotContain(world.ServerRequests, r => r.StartsWith("/assets/", StringComparison.Ordinal)); // none went to pair 2's server
    }

    [Fact]
    public void Clear_during_a_download_stops_the_sync_deletes_the_content_keeps_the_save_and_no_pair_can_follow()
    {
        using var world = new LaunchWorld(platform: "android", bagtype: 1);
        world.Content(("news.txt", "v1"));
        world.PublishOnServer(("news.txt", "v2"));
        // Holds back the answer for news.txt until Release, which fixes the moment of the clear:
        // the request has arrived, but its download cannot finish yet.
        var held = world.Server.HoldBack("/assets/news.txt", () => world.Loop.MainThread.Post(static () => { }));
        world.Start();
        world.Frames(1);
        var picker = world.Picker!;
        picker.Button2!.onClick.Invoke();
        Assert.True(world.RunUntil(() => held.HasArrived));

        File.WriteAllText(world.DataDirectory + "gamesave.txt", "progress");
        picker.Button5!.onClick.Invoke();
        // The answer is let go only after the clear. The frames that follow give a late download
        // the chance to write its file, which the directory listing below would reveal.
        held.Release();
        world.Frames(30);

        Assert.Equal("缓存已清除，存档已保留", picker.Textmsg!.text);
        Assert.Equal(["gamesave.txt"], Directory.EnumerateFileSystemEntries(world.DataDirectory).Select(Path.GetFileName));
        Assert.Equal("progress", File.ReadAllText(world.DataDirectory + "gamesave.txt"));
        // Counted after the clear, so any request that the press of pair 3 starts would raise the
        // number.
        int requests = world.ServerRequests.Count();
        picker.Button3!.onClick.Invoke();
        world.Frames(30);
        Assert.Equal(requests, world.ServerRequests.Count());
        Assert.NotEqual(111, world.HostState);
    }

    [Fact]
    public void In_an_editor_a_pair_loads_the_module_at_once_without_asking_any_server()
    {
        using var world = new LaunchWorld(platform: "windows-editor", bagtype: 1);
        world.Content();
        File.WriteAllBytes(Path.Combine(world.PackageAssets, "tessinhot.pdb"), Support.TestModules.Compile().Symbols);
        world.Start();
        world.Frames(1);

        // One press and one frame are enough here, and the empty request list proves that the
        // module came from the local files.
        world.Picker!.Button4!.onClick.Invoke();
        world.Frames(1);

        Assert.Equal(111, world.HostState);
        Assert.Empty(world.ServerRequests);
    }

    [Fact]
    public void The_developer_scene_in_an_editor_starts_the_module_in_one_call_with_the_debugging_service()
    {
        using var world = new LaunchWorld(platform: "windows-editor");
        world.Content();
        File.WriteAllBytes(Path.Combine(world.PackageAssets, "tessinhot.pdb"), Support.TestModules.Compile().Symbols);
        world.Start(scene: "developer");

        // No frame has been run since Start, so state 4 and HostState 111 must both be reached
        // within that call.
        var launch = world.Loop.Scene.Find("GameStart")!.GetComponent<GameStart>()!;
        Assert.Equal(4, launch.state);
        Assert.Equal(111, world.HostState);
        using var probe = new TcpClient();
        var endPoint = launch.il!.appdomain!.DebugService!.EndPoint;
        // Connecting proves that the port is really listening, not just named in the log.
        probe.Connect(endPoint);
        Assert.Single(world.Log.Infos, l => l == $"script debugging service open on {endPoint} (process {Environment.ProcessId})");
        Assert.Empty(world.ServerRequests);
    }

    [Theory]
    [InlineData("android")]
    [InlineData("iphone")]
    public void The_developer_scene_on_a_phone_waits_for_the_sync_then_stops_loading_as_a_device_does(string platform)
    {
        using var world = new LaunchWorld(platform);
        world.Content();
        // A package that holds the symbols too: the device still cannot read its project files.
        File.WriteAllBytes(Path.Combine(world.PackageAssets, "tessinhot.pdb"), Support.TestModules.Compile().Symbols);
        // With the manifest held back the sync cannot end, so ten frames later the launch must
        // still be in state 2. Without the hold the sync could finish before the test looks.
        var held = world.Server.HoldBack("/assets/files.txt", () => world.Loop.MainThread.Post(static () => { }));
        world.Start(scene: "developer");
        Assert.True(world.RunUntil(() => held.HasArrived));

        var launch = world.Loop.Scene.Find("GameStart")!.GetComponent<GameStart>()!;
        world.Frames(10);
        Assert.Equal(2, launch.state);
        held.Release();
        // The debug load after the sync reads the project's files, which a phone package lacks.
        world.RunUntil(() => launch.state != 2);
        world.Frames(10);
        // State 3 is reached after the sync, but the module never starts: HostState stays away
        // from 111 and the error names the module's file.
        Assert.Equal(3, launch.state);
        Assert.NotEqual(111, world.HostState);
        Assert.Contains(world.Log.Errors, line => line.Contains("tessinhot.dll"));
    }

    [Fact]
    public void The_developer_scene_with_serve_syncs_from_the_embedded_server()
    {
        using var world = new LaunchWorld(platform: "android");
        world.Content(("news.txt", "v1"));
        world.PublishOnServer(("news.txt", "v2"));
        world.Start(scene: "developer", extraOptions: ["--serve", Path.GetDirectoryName(world.ServerAssets)!, "--serve-port", "0"]);

        var launch = world.Loop.Scene.Find("GameStart")!.GetComponent<GameStart>()!;
        // The embedded server's address has to win over the development root from the build
        // settings, and it is already in place when Start returns.
        Assert.Equal(world.Session!.ServerUrl + "assets/", HotBagConfig.Run.ServerPath);
        Assert.True(world.RunUntil(() => launch.state == 3));
        Assert.Equal("v2", File.ReadAllText(world.DataDirectory + "news.txt"));
        Assert.Empty(world.ServerRequests); // the development root the build settings name was never asked
    }

    [Theory]
    [InlineData(1, "编辑器中数据目录即项目目录，未清除")]
    [InlineData(2, "編輯器中數據目錄即項目目錄，未清除")]
    public void In_an_editor_the_clear_buttons_say_they_kept_the_project(int bagtype, string said)
    {
        using var world = new LaunchWorld(platform: "windows-editor", bagtype: bagtype);
        world.Content();
        world.Start();
        world.Frames(1);

        // Bagtype 1 shows the picker and 2 the welcome view, so each case presses its own view's
        // clear button and reads that view's message.
        var (button, status) = bagtype == 1 ? (world.Picker!.Button5!, world.Picker.Textmsg!) : (world.Welcome!.Buttonclear!, world.Welcome.Textmsg!);
        button.onClick.Invoke();
        Assert.Equal(said, status.text);
        Assert.True(File.Exists(world.DataDirectory + "tessinhot.dll"));
    }

    [Fact]
    public void The_editor_roads_work_in_a_copy_of_the_package_refreshed_only_when_the_package_changes()
    {
        using var world = new LaunchWorld(platform: "windows-editor");
        world.Content(("news.txt", "v1"));
        File.WriteAllBytes(Path.Combine(world.PackageAssets, "tessinhot.pdb"), Support.TestModules.Compile().Symbols);
        world.PublishOnServer(("news.txt", "v2"));
        // Taken before the first start, so that any write into the package folder by the runs
        // below shows up as a difference.
        var package = PackageBytes(world);

        // The welcome road syncs into the editor's data directory, and the module starts and writes beside it.
        world.Start();
        Assert.True(world.RunUntil(() => world.HostState == 111));
        Assert.Equal("v2", File.ReadAllText(world.DataDirectory + "news.txt"));
        File.WriteAllText(world.DataDirectory + "gamesave.txt", "progress");
        Assert.StartsWith(world.DataRoot, world.DataDirectory, StringComparison.Ordinal);
        Assert.Equal(package, PackageBytes(world));

        // An unchanged package: the copy is the project as the last run left it.
        world.Start(scene: "developer");
        Assert.Equal(111, world.HostState);
        // The package still holds v1, so finding v2 proves that the second start did not copy the
        // package over the synced file.
        Assert.Equal("v2", File.ReadAllText(world.DataDirectory + "news.txt"));

        // A rebuilt package: its files replace their copies; what the runs added stays.
        File.WriteAllText(Path.Combine(world.PackageAssets, "news.txt"), "v1, rebuilt");
        package = PackageBytes(world);
        // The snapshot was taken anew just before this, because the test itself changed the
        // package. From here on the runs must again leave it untouched.
        world.Start(scene: "developer");
        Assert.Equal(111, world.HostState);
        Assert.Equal("v1, rebuilt", File.ReadAllText(world.DataDirectory + "news.txt"));
        // The save exists only in the copy, so a refresh that emptied the directory first would
        // lose it.
        Assert.Equal("progress", File.ReadAllText(world.DataDirectory + "gamesave.txt"));
        Assert.Equal(package, PackageBytes(world));
    }

    /// <summary>Every file of the package folder with its bytes, as one comparable text.</summary>
    private static string PackageBytes(LaunchWorld world) => string.Join("\n",
        Directory.EnumerateFiles(world.PackageFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => Path.GetRelativePath(world.PackageFolder, f) + " " + Convert.ToHexString(File.ReadAllBytes(f))));
}
