using HotBag.Engine;
using HotBag.Shell.Tests.Support;
using HotBag.Testing;

namespace HotBag.Shell.Tests.Launch;

/// <summary>
/// Offline play: the set the last completed pass left starts when the configuration cannot be
/// fetched or the pass fails, with the build setting on; with it off the welcome screen stays as it
/// always was. A set that is not whole never starts.
/// </summary>
public class OfflineLaunchTests
{
    /// <summary>A module that reports the host's offline property through the status messages when it starts.</summary>
    private const string ReportingModule = """
        using HotBag.Shell;
        namespace hotfix
        {
            public static class HotFix
            {
                public static void start() { GameCommon.showmsg("module offline=" + GameCommon.offline + " reason=" + GameCommon.offlineReason); }
                public static void Update() { }
            }
        }
        """;

    private static CompiledModule Reporting() =>
        ModuleCompiler.Compile(ModuleContract.ModuleName, ReportingModule, typeof(SceneObject).Assembly, typeof(GameCommon).Assembly);

    /// <summary>A device whose last pass completed: version 2 of "news.txt" from the server, the module started once.</summary>
    private static LaunchWorld Synced(params string[] settings)
    {
        var world = new LaunchWorld();
        world.TurnOn(settings);
        world.Content(Reporting(), ("news.txt", "v1"));
        world.PublishOnServer(("news.txt", "v2"));
        world.Start();
        Assert.True(world.RunUntil(() => world.HostState == 111), "the module never started online");
        return world;
    }

    /// <summary>Starts the device again with its boot file naming a configuration where nothing listens: a device without network.</summary>
    private static List<string> StartWithoutNetwork(LaunchWorld world)
    {
        world.BootFile($$"""{"AndroidUrl":"http://127.0.0.1:{{LoopbackPort.Free()}}/config.json"}""");
        var messages = new List<string>();
        world.Start(extraOptions: []);
        GameCommon.Run.ActionShowMsg += messages.Add;
        return messages;
    }

    [Fact]
    public void Without_network_a_complete_set_starts_with_the_configuration_fetched_before_and_the_module_learns_it_is_offline()
    {
        using var world = Synced("offlinePlay", "failureRetry");
        int before = world.ServerRequests.Count();
        var messages = StartWithoutNetwork(world);

        Assert.True(world.RunUntil(() => world.HostState == 111), "the last complete set never started");

        Assert.Contains("module offline=True reason=NoNetwork", messages);
        Assert.Equal(world.Server.Url, GameCommon.Run.res); // from the configuration fetched before
        Assert.Equal(3, GameCommon.Run.channel);
        Assert.Equal(before, world.ServerRequests.Count());
        Assert.Equal("v2", File.ReadAllText(world.DataDirectory + "news.txt"));
        Assert.Contains(world.Log.All, l => l.StartsWith("launch: offline play (NoNetwork): the module starts on the last complete set in " + world.DataDirectory, StringComparison.Ordinal));

        // The next start tries the server again, and plays online once it answers.
        world.BootFile($$"""{"AndroidUrl":"{{world.Server.Url}}config.json"}""");
        messages.Clear();
        world.Start();
        GameCommon.Run.ActionShowMsg += messages.Add;
        Assert.True(world.RunUntil(() => world.HostState == 111 && world.Welcome == null));
        Assert.Contains("module offline=False reason=None", messages);
        Assert.Contains("/config.json", world.ServerRequests.Skip(before));
    }

    [Fact]
    public void With_the_setting_off_a_device_without_network_shows_the_usual_screen_and_starts_nothing()
    {
        using var world = Synced();
        StartWithoutNetwork(world);
        // The refused fetch comes back from another thread: wait for it, then let the clear button's 10 s pass.
        Assert.True(world.RunUntil(() => world.StatusLines.Count > 0 && world.StatusLines[^1] == "無法獲取配置信息,請檢查網絡"), "the failed fetch was never shown");
        world.Frames(60 * 11);

        Assert.NotEqual(111, world.HostState);
        Assert.Equal("無法獲取配置信息,請檢查網絡", world.StatusLines[^1]);
        var welcome = world.Welcome!;
        Assert.False(welcome.Textfailure!.SceneObject.ActiveSelf);
        Assert.False(welcome.Buttonretry!.SceneObject.ActiveSelf);
        Assert.True(welcome.Buttonclear!.SceneObject.ActiveSelf);
        Assert.False(GameCommon.offline);
    }

    // Each failed pass leaves the set whole: nothing was deleted before the failure.
    [Theory]
    [InlineData("/assets/files.txt", Fault.Status, 503, SyncFailure.ServerNotAnswering)]
    [InlineData("/assets/files.txt.release", Fault.Corrupt, 0, SyncFailure.DamagedOnServer)]
    [InlineData("/assets/extra.txt", Fault.Status, 404, SyncFailure.DamagedOnServer)]
    public void A_pass_that_fails_before_it_changes_a_file_starts_the_last_complete_set(string path, Fault fault, int status, SyncFailure reason)
    {
        using var world = Synced("offlinePlay");
        world.PublishOnServer(("extra.txt", "new in version 3")); // news.txt stays as it is
        world.Server.Break(path, fault, status);
        var messages = new List<string>();
        world.Start();
        GameCommon.Run.ActionShowMsg += messages.Add;

        Assert.True(world.RunUntil(() => world.HostState == 111), "the last complete set never started");

        Assert.Contains($"module offline=True reason={reason}", messages);
        Assert.Contains(world.UnexpectedErrors, l => l.StartsWith($"launch: the update failed ({reason}) at {world.Server.Url}assets/", StringComparison.Ordinal));
    }

    // The kinds of set that never start, whatever failed.
    [Theory]
    [InlineData("never completed")]
    [InlineData("pass killed after a change")]
    [InlineData("module replaced")]
    [InlineData("record damaged")]
    public void A_set_that_is_not_whole_never_starts_offline_and_the_failure_line_and_retry_button_show(string state)
    {
        using var world = new LaunchWorld();
        world.TurnOn("offlinePlay", "failureRetry");
        world.Content(Reporting(), ("news.txt", "v1"));
        world.PublishOnServer(("news.txt", "v2"));
        if (state == "never completed")
        {
            world.Server.Break("/assets/news.txt", Fault.Status, 404);
            world.Start();
            Assert.True(world.RunUntil(() => world.Welcome?.hot?.info.state == 999));
            world.Server.Heal("/assets/news.txt");
        }
        else
        {
            world.Start();
            Assert.True(world.RunUntil(() => world.HostState == 111));
        }
        switch (state)
        {
            case "pass killed after a change":
                // Version 3 changes news.txt; the pass deletes the old file, then the player ends mid-download.
                world.PublishOnServer(("news.txt", "v3"));
                var held = world.Server.HoldBack("/assets/news.txt", () => world.Loop.MainThread.Post(static () => { }));
                world.Start();
                Assert.True(world.RunUntil(() => held.HasArrived));
                Assert.False(File.Exists(world.DataDirectory + "news.txt"));
                world.Session!.Dispose();
                held.Release();
                break;
            case "module replaced":
                File.WriteAllBytes(world.DataDirectory + "tessinhot.dll", TestModules.Compile().Image);
                break;
            case "record damaged":
                File.WriteAllText(world.DataDirectory.TrimEnd('/') + ".lastgood", "{\"completedManifestSha256\":");
                break;
        }

        StartWithoutNetwork(world);
        Assert.True(world.RunUntil(() => world.Loop.Routines.Count == 0, maxFrames: 600), "the launch never settled");
        world.Frames(5);

        Assert.NotEqual(111, world.HostState);
        Assert.False(GameCommon.offline);
        Assert.Equal("無法獲取配置信息,請檢查網絡", world.StatusLines[^1]);
        var welcome = world.Welcome!;
        Assert.True(welcome.Textfailure!.SceneObject.ActiveSelf);
        Assert.Equal("網絡未連接，請檢查網絡後重試", welcome.Textfailure.text);
        Assert.True(welcome.Buttonretry!.SceneObject.ActiveSelf);
        string why = state switch
        {
            "module replaced" => "launch: no offline play: module tessinhot.dll: its digest ",
            _ => "launch: no offline play: no update pass has completed since the content last changed",
        };
        Assert.Contains(world.Log.All, l => l.StartsWith(why, StringComparison.Ordinal));
    }

    [Fact]
    public void The_retry_button_starts_the_launch_again_without_deleting_anything()
    {
        using var world = new LaunchWorld();
        world.TurnOn("failureRetry");
        world.Content(("news.txt", "v1"));
        world.PublishOnServer(("news.txt", "v2"), ("more.txt", "new"));
        world.Server.Break("/assets/more.txt", Fault.Status, 404);
        world.Start();
        Assert.True(world.RunUntil(() => world.Welcome?.Buttonretry?.SceneObject.ActiveSelf == true));
        var welcome = world.Welcome!;
        Assert.Equal("服務器上的更新已損壞，請稍後重試", welcome.Textfailure!.text);
        // The screen's own progress text stays ("(1/2)", or "(0/2)" when the failure came back
        // in the same wait between frames as the file before it).
        Assert.Matches(@"^正在更新資源\([01]/2\)$", world.StatusLines[^1]);
        File.WriteAllText(world.DataDirectory + "gamesave.txt", "progress");
        int before = world.ServerRequests.Count();

        world.Server.Heal("/assets/more.txt");
        var failed = welcome.hot;
        welcome.Buttonretry!.onClick.Invoke();
        Assert.False(welcome.Textfailure.SceneObject.ActiveSelf);
        Assert.False(welcome.Buttonretry.SceneObject.ActiveSelf);
        Assert.True(world.RunUntil(() => welcome.hot != failed));
        world.Frames(1);
        Assert.Same(welcome.hot, Assert.Single(welcome.SceneObject.GetComponents<HotUpDate>()));  // the failed sync went
        Assert.True(world.RunUntil(() => world.HostState == 111));

        // Only the missing file was fetched: what was in hand stayed.
        var again = world.ServerRequests.Skip(before).ToList();
        Assert.Equal(["/config.json", "/assets/files.txt", "/assets/files.txt.release", "/assets/files.txt.patches", "/assets/more.txt"], again);
        Assert.Equal("progress", File.ReadAllText(world.DataDirectory + "gamesave.txt"));
    }

    [Fact]
    public void The_picker_shows_what_failed_and_its_retry_syncs_the_same_pair_again()
    {
        using var world = new LaunchWorld(platform: "android", bagtype: 1);
        world.TurnOn("failureRetry");
        world.Content(("news.txt", "v1"));
        world.PublishOnServer(("news.txt", "v2"));
        world.Server.Break("/assets/files.txt", Fault.Status, 502);
        world.Start();
        world.Picker!.Button2!.onClick.Invoke();

        Assert.True(world.RunUntil(() => world.Picker!.Buttonretry!.SceneObject.ActiveSelf));
        Assert.Equal("服务器没有回应，请稍后重试", world.Picker!.Textfailure!.text);

        world.Server.Heal("/assets/files.txt");
        var picker = world.Picker;
        picker.Buttonretry!.onClick.Invoke();
        world.Frames(1);
        Assert.Same(picker.hot, Assert.Single(picker.SceneObject.GetComponents<HotUpDate>()));  // the failed sync went
        Assert.True(world.RunUntil(() => world.HostState == 111));
        Assert.Equal("v2", File.ReadAllText(world.DataDirectory + "news.txt"));
    }
}
