/*
 * Drives the launch on the welcome screen from the boot file to the started module and checks what
 * the player sees, what the server was asked and what the log says. A test builds a LaunchWorld,
 * puts package content and server files in place, starts it and pumps frames with RunUntil or
 * Frames; a fault or a held-back answer has to be set before the start it should affect. The waits
 * use HostState 111 for a started module and hot.info.state 200 and 999 for a completed and a
 * failed sync. Where a test starts twice, the request count taken in between separates the second
 * start's requests from the first's.
 */
using HotBag.Engine;

namespace HotBag.Shell.Tests.Launch;

public class WelcomeLaunchTests
{
    // The view starts empty and shows "初始化配置信息" within its first frame.
    private static readonly string[] ReleaseRoad =
    [
        "初始化配置信息", "開始獲取配置信息", "檢測更新數據", "正在更新資源(0/1)", "數據更新完畢",
    ];

    [Fact]
    public void While_files_download_the_bar_fills_with_the_bytes_in_hand_and_the_status_line_counts_files()
    {
        using var world = new LaunchWorld();
        world.SizedManifests = true;
        world.Content(("a.txt", "v1"), ("b.txt", "v1"));
        // The unequal sizes let the bar's check tell bytes from files: with a.txt done, a count of
        // files would give 1/2 = 0.5, while bytes give 0.25.
        world.PublishOnServer(("a.txt", new string('a', 1000)), ("b.txt", new string('b', 3000)));
        var held = world.Server.HoldBack("/assets/b.txt", () => world.Loop.MainThread.Post(static () => { }));

        world.Start();
        // Both conditions are needed. The held request alone does not show that a.txt has been
        // counted, and the bar and the "(1/2)" below are right only with one file in hand and the
        // other still waiting.
        Assert.True(world.RunUntil(() => held.HasArrived && world.Welcome?.hot?.info.indexcount == 1));
        world.Frames(1);

        var bar = world.Welcome!.Imagebar!;
        Assert.Equal(ImageFill.Horizontal, bar.fillMethod);
        Assert.Equal(0.25f, bar.fillAmount, 3);  // 1,000 of the 4,000 bytes to fetch
        Assert.Equal("正在更新資源(1/2)", world.StatusLines[^1]);
        held.Release();
        Assert.True(world.RunUntil(() => world.Welcome?.hot?.info.state == 200));
        world.Frames(1);
        // By this frame the view may already have destroyed itself at the hand-over, so a missing
        // view passes as well as a full bar.
        Assert.True(world.Welcome is null || world.Welcome.Imagebar!.fillAmount == 1f);
        Assert.True(world.RunUntil(() => world.HostState == 111), "the module never started");
    }

    [Fact]
    public void With_more_roots_allowed_the_launch_syncs_from_the_first_root_of_the_configuration_or_boot_file_that_answers()
    {
        using var world = new LaunchWorld();
        string settings = Path.Combine(world.PackageFolder, "buildsettings.json");
        // Adds a property by cutting the closing brace off the JSON text and appending a comma,
        // the setting and a new brace. This needs an object that already holds a property and
        // whose last value is not itself an object, because TrimEnd removes all the braces at the
        // end.
        File.WriteAllText(settings, File.ReadAllText(settings).TrimEnd().TrimEnd('}') + ""","moreResourceRoots":true}""");
        // Nothing listens on this port, so both roots named by the configuration fail and only the
        // root in the boot file's resUrls can answer.
        int nobody = global::HotBag.Testing.LoopbackPort.Free();
        string dead = $"http://127.0.0.1:{nobody}/";
        world.Configuration($$"""{"resUrl":"{{dead}}","resUrls":["{{dead}}other/"],"channel":3}""");
        world.BootFile($$"""{"AndroidUrl":"{{world.Server.Url}}config.json","resUrls":["{{world.Server.Url}}"]}""");
        world.Content(("news.txt", "v1"));
        world.PublishOnServer(("news.txt", "v2"));

        world.Start();
        Assert.True(world.RunUntil(() => world.HostState == 111), "the module never started");

        Assert.Equal("v2", File.ReadAllText(world.DataDirectory + "news.txt"));
        // The slice takes each matching log line from just after its first "(" through "--", which
        // leaves the address that failed. Two entries in this order show that resUrl is tried
        // before the configuration's resUrls, and that the boot file's root comes last, since no
        // move away from it is logged.
        Assert.Equal([dead + "assets/files.txt--", dead + "other/assets/files.txt--"],
            world.Log.All.Where(l => l.Contains("the pass moves to", StringComparison.Ordinal))
                .Select(l => l[(l.IndexOf('(') + 1)..(l.IndexOf("--", StringComparison.Ordinal) + 2)]));
    }

    [Fact]
    public void The_release_road_goes_from_an_empty_data_directory_to_a_started_module_and_a_second_start_downloads_nothing()
    {
        using var world = new LaunchWorld();
        world.Content(("news.txt", "v1"));
        world.PublishOnServer(("news.txt", "v2"));

        world.Start();
        Assert.True(world.RunUntil(() => world.HostState == 111), "the module never started");

        // The whole sequence is compared, so an extra, missing or reordered status text fails. One
        // file differs between package and server, which is why the list holds "(0/1)".
        Assert.Equal(ReleaseRoad, world.StatusLines);
        Assert.Equal("v2", File.ReadAllText(world.DataDirectory + "news.txt"));
        Assert.Contains("/assets/news.txt", world.ServerRequests);
        Assert.Equal(3, GameCommon.Run.channel);
        Assert.Empty(world.UnexpectedErrors);
        Assert.Null(world.Welcome); // the view destroyed itself at the hand-over
        // The module's files were read, checked and loaded on a worker before the hand-over's frame.
        Assert.Contains(world.Log.Infos, l => l.StartsWith("module started: ", StringComparison.Ordinal) && l.Contains(" ahead on a worker", StringComparison.Ordinal));

        int before = world.ServerRequests.Count();
        world.Start();
        Assert.True(world.RunUntil(() => world.HostState == 111 && world.Welcome == null));
        var second = world.ServerRequests.Skip(before).ToList();
        // A device that is up to date still asks for the configuration, the manifest and the
        // manifest's .release file. news.txt is missing from the list because the copy on disk is
        // already v2.
        Assert.Equal(["/config.json", "/assets/files.txt", "/assets/files.txt.release"], second);
    }

    [Fact]
    public void A_byte_order_mark_before_the_boot_file_and_the_configuration_is_not_part_of_their_JSON()
    {
        using var world = new LaunchWorld();
        world.Content(("news.txt", "v1"));
        string bootFile = Path.Combine(world.PackageAssets, "info.json");
        // With the identifier on, WriteAllText puts the bytes EF BB BF before the unchanged text.
        // The configuration below gets the same mark as the character U+FEFF, and its channel 4
        // shows that this text was parsed and applied.
        File.WriteAllText(bootFile, File.ReadAllText(bootFile), new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        world.Configuration("\uFEFF" + $$"""{"resUrl":"{{world.Server.Url}}","channel":4}""");

        world.Start();

        Assert.True(world.RunUntil(() => world.HostState == 111), "the module never started");
        Assert.Equal(4, GameCommon.Run.channel);
    }

    [Fact]
    public void With_audit_on_and_a_complete_data_directory_nothing_is_asked_of_the_resource_server()
    {
        using var world = new LaunchWorld();
        world.Content(("news.txt", "v1"));
        world.Start();
        Assert.True(world.RunUntil(() => world.HostState == 111));

        // Audit goes on only after the first start has filled the data directory, so the second
        // start has a complete set to run. It still has to fetch the configuration, because that
        // is where it learns of the audit.
        world.Configuration($$"""{"resUrl":"{{world.Server.Url}}","audit":1}""");
        int before = world.ServerRequests.Count();
        world.Start();
        Assert.True(world.RunUntil(() => world.HostState == 111 && world.Welcome == null));
        Assert.Equal(["/config.json"], world.ServerRequests.Skip(before));
    }

    // Each failed step keeps its screen text and logs one error line that says why.
    [Theory]
    [InlineData("boot file without the platform key", "配置信息出錯", "the boot file {0} names no configuration for this platform: its key \"AndroidUrl\" is missing or empty")]
    [InlineData("boot file not an object", "配置信息出錯", "the boot file {0} names no configuration for this platform: it holds a JSON Array, not an object with the key \"AndroidUrl\"")]
    [InlineData("boot file missing", "無法鏈接服務器，請檢查網絡", "the boot file cannot be read: {0}: ")]
    [InlineData("boot file malformed", "初始化配置信息", "the boot file {0} is not valid JSON: ")]
    [InlineData("configuration unreachable", "無法獲取配置信息,請檢查網絡", "the configuration cannot be fetched: http://127.0.0.1:9/config.json: ")]
    [InlineData("configuration malformed", "開始獲取配置信息", "the configuration {1} is not valid JSON: ")]
    [InlineData("configuration with a bad integer", "開始獲取配置信息", "the configuration {1} is not applied past its bad value: configuration key \"channel\" is not a 32-bit decimal integer: \"three\"")]
    [InlineData("boot file too long", "無法鏈接服務器，請檢查網絡", "the boot file cannot be read: {0}: The body of 65537 bytes is more than the 65536 bytes this request takes.")]
    [InlineData("configuration without end", "無法獲取配置信息,請檢查網絡", "the configuration cannot be fetched: {1}: The body runs past the 4194304 bytes this request takes.")]
    public void A_failed_configuration_step_shows_its_text_logs_why_and_stops(string fault, string expected, string logged)
    {
        using var world = new LaunchWorld();
        world.Content();
        string configUrl = world.Server.Url + "config.json";
        // Each case spoils one input before the start. "configuration unreachable" has no branch
        // of its own and takes the default, a boot file naming an address that is expected not to
        // answer.
        switch (fault)
        {
            case "boot file without the platform key": world.BootFile("""{"IOSUrl":"http://127.0.0.1:9/config.json"}"""); break;
            case "boot file not an object": world.BootFile("""["http://127.0.0.1:9/config.json"]"""); break;
            case "boot file missing": File.Delete(Path.Combine(world.PackageAssets, "info.json")); break;
            case "boot file malformed": world.BootFile("""{"AndroidUrl": """); break;
            case "configuration malformed": world.Configuration("""{"resUrl": "x" """); break;
            case "configuration with a bad integer": world.Configuration("""{"channel":"three"}"""); break;
            // One byte past the limit: the padded text is plain ASCII, so its length in characters
            // equals its length in bytes, 65537 against the 65536 allowed.
            case "boot file too long": world.BootFile(Padded($"{{\"AndroidUrl\":\"{configUrl}\",\"pad\":\"", "\"}", GameWelcome.BootFileMaxBytes + 1)); break;
            case "configuration without end": world.Server.Break("/config.json", Fault.Endless); break;
            default: world.BootFile("""{"AndroidUrl":"http://127.0.0.1:9/config.json"}"""); break;
        }

        world.Start();
        // Reaching the frame limit is no failure here; the checks below judge the state in which
        // the launch came to rest.
        world.RunUntil(() => world.Loop.Routines.Count == 0, maxFrames: 600);
        world.Frames(5);

        Assert.Equal(expected, world.StatusLines[^1]);
        Assert.Equal(0, world.HostState == 111 ? 1 : 0);
        string line = Assert.Single(world.UnexpectedErrors);
        // {0} in the expected text becomes the boot file's path and {1} the configuration's
        // address. Every logged line also carries the prefix "launch: ", which the theory data
        // leaves out.
        string start = "launch: " + string.Format(logged, Path.Combine(world.PackageAssets, "info.json"), configUrl);
        // A line ending in ": " is followed by the reader's or the connection's own words; a boot
        // file that cannot be read, by what the launch does next.
        if (fault == "boot file too long") Assert.StartsWith(start + "; the launch waits on this screen.", line);
        else if (!start.EndsWith(": ", StringComparison.Ordinal)) Assert.Equal(start, line);
        else Assert.True(line.StartsWith(start, StringComparison.Ordinal) && line.Length > start.Length + 3, line);
        if (fault == "boot file missing") Assert.Contains("the launch waits on this screen. A package made by the content tool's package command carries one", line);
    }

    /// <summary><paramref name="start"/>, spaces, then <paramref name="end"/>: <paramref name="length"/> characters in all.</summary>
    private static string Padded(string start, string end, int length) => start + new string(' ', length - start.Length - end.Length) + end;

    [Fact]
    public void A_failed_sync_keeps_its_text_the_clear_button_shows_after_ten_seconds_and_clearing_keeps_the_save_and_starts_again()
    {
        using var world = new LaunchWorld();
        world.Content(("news.txt", "v1"));
        world.Server.Break("/assets/files.txt.release", Fault.Status, 500);
        world.Start();
        world.RunUntil(() => world.Welcome!.hot?.info.state == 999);
        var clear = world.Welcome!.Buttonclear!;

        // Frames stand for time at 60 a second: 540 frames are 9 s and leave the button hidden,
        // and 120 more make 11 s, past the ten seconds after which it shows.
        world.Frames(60 * 9);
        Assert.Equal("檢測更新數據", world.StatusLines[^1]);
        Assert.False(clear.SceneObject.ActiveSelf);
        world.Frames(60 * 2);
        Assert.True(clear.SceneObject.ActiveSelf);

        // The save, a copy kept because it did not read, one being written, the key/value store, and the accepted-release record.
        byte[] save = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x0B, 0xE9, 0x80, 0x0A];
        string[] saves = ["gamesave.txt", "gamesave.txt.unreadable-20260101T000000.000Z", "gamesave.txt.tmp",
            "gamevalues.json", "gamevalues.json.unreadable-20260101T000000.000Z"];
        foreach (string name in saves) File.WriteAllBytes(world.DataDirectory + name, save);
        // The record lies beside the data directory, not in it: without the trailing slash,
        // ".release" extends the directory's own name. The listing after the clear therefore does
        // not include it, and its content is checked separately.
        string releaseRecord = world.DataDirectory.TrimEnd('/') + ".release";
        File.WriteAllText(releaseRecord, "1\n"); // the version the server publishes
        Directory.CreateDirectory(world.DataDirectory + "maps");
        // A part file in a subfolder stands for an interrupted download. The clear has to remove
        // both file and folder, since the listing below may hold only the saves.
        File.WriteAllText(world.DataDirectory + "maps/partial.trove.0123.part", "half a download");
        // The server has to be healed before the click, because clearing starts the launch again
        // and that launch asks for this file once more.
        world.Server.Heal("/assets/files.txt.release");
        clear.onClick.Invoke();

        // No frame runs between the click and these two checks, so the click itself must clear the
        // directory and set the text. A frame later the restarted launch could already be copying
        // files back in.
        Assert.Equal("緩存已清除，存檔已保留", world.Welcome!.Textmsg!.text);
        Assert.Equal(saves.Order(), Directory.EnumerateFileSystemEntries(world.DataDirectory).Select(Path.GetFileName).Order());
        Assert.True(world.RunUntil(() => world.HostState == 111));
        // The launch started over with the first-run copy, which keeps the save as well.
        Assert.True(File.Exists(world.DataDirectory + "news.txt"));
        Assert.All(saves, name => Assert.Equal(save, File.ReadAllBytes(world.DataDirectory + name)));
        Assert.Equal("1\n", File.ReadAllText(releaseRecord));
        Assert.Equal("數據更新完畢", world.StatusLines[^1]);
    }

    [Fact]
    public void A_clear_after_the_sync_completed_and_before_the_hand_over_waits_for_the_next_sync()
    {
        using var world = new LaunchWorld();
        world.Content(("news.txt", "v1"));
        world.Start();
        world.Welcome!.time = -1; // the minimum time is up: the hand-over waits only for the module's files
        // loadstate 1 is the point this test needs: the sync is complete but the module has not
        // started, which the next line confirms. A clear at this moment must cancel the pending
        // hand-over.
        Assert.True(world.RunUntil(() => world.Welcome!.loadstate == 1));
        Assert.NotEqual(111, world.HostState);

        world.Welcome!.Buttonclear!.onClick.Invoke();
        world.Frames(1);
        Assert.NotEqual(111, world.HostState); // not handed over to the directory just cleared

        Assert.True(world.RunUntil(() => world.HostState == 111));
        // The clear emptied the directory, so the file can be here only because the restarted
        // launch put it back before the module started.
        Assert.True(File.Exists(world.DataDirectory + "news.txt"));
        Assert.Empty(world.UnexpectedErrors);
    }

    /// <summary>
    /// The view size is the screen size divided by the factor: 2400 by 1080 at factor 3 gives 800
    /// by 360. A wider screen gains width in the view while the height stays 360.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 3f, 640f, 360f)]
    [InlineData(1280, 720, 2f, 640f, 360f)]
    [InlineData(2400, 1080, 3f, 800f, 360f)]
    public void The_canvas_factor_follows_the_screen_in_whole_steps(int width, int height, float factor, float viewWidth, float viewHeight)
    {
        using var world = new LaunchWorld();
        world.Content();
        world.Start(width: width, height: height);

        Assert.Equal(factor, SceneObject.Find("UI")!.GetComponent<Canvas>()!.scaleFactor);
        Assert.Equal(new System.Numerics.Vector2(viewWidth, viewHeight), world.Welcome!.SceneObject.UiNode.Size);
    }

    [Fact]
    public void The_dots_change_once_every_101_frame_ticks()
    {
        using var world = new LaunchWorld();
        world.BootFile("{}"); // stops at the configuration: the view stays up
        world.Start(); // the first frame holds the first tick
        var dots = new List<string> { world.Welcome!.Textdian!.text };
        for (int tick = 2; tick <= 404; tick++)
        {
            world.Frames(1);
            dots.Add(world.Welcome!.Textdian!.text);
        }

        // Index n holds the text after tick n + 1. Ticks 1 to 100 show nothing, tick 101 brings
        // one dot, 202 two and 303 three, and tick 404 empties the text again, so a full cycle
        // takes 4 × 101 ticks.
        Assert.All(dots.Take(100), d => Assert.Equal("", d));
        Assert.Equal(".", dots[100]);
        Assert.Equal("..", dots[201]);
        Assert.Equal("...", dots[302]);
        Assert.Equal("", dots[403]);
    }
}
