/*
 * Works the tool screens by pointer and judges them by their text, the clipboard and the pixels
 * drawn. Each test runs its scene in one delegate on the fixture's window thread and returns plain
 * values, which are asserted after the window is gone. Click turns a widget's layout rectangle
 * into a pointer position, Shot saves and returns a picture, and the helpers further down reduce
 * pictures to counts. A scene gets two frames before its first click, because positions are read
 * from the layout.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Player.Sdk;
using HotBag.Player.Tools;
using HotBag.Shell.Tests.Support;
using pelnosdk;

namespace HotBag.Shell.Tests.Tools;

/// <summary>
/// The developer tool screens in a real window under a private X server, worked with the
/// pointer as a developer works them; each leaves a screenshot in "screenshots".
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ToolScreenWindowTests : ShellStateScope
{
    private readonly WindowFixture _window;
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public ToolScreenWindowTests(WindowFixture window)
    {
        _window = window;
        Directory.CreateDirectory(_shots);
    }

    public override void Dispose()
    {
        TestShow.Live = null;
        base.Dispose();
    }

    /// <summary>
    /// Clicks the centre of the widget's rectangle and plays the input before returning, so a
    /// caller can read the effect on the next line. The click goes to a screen position and not to
    /// the widget itself, so the widget must be laid out and uncovered.
    /// </summary>
    private static void Click(WindowTestLoop w, Component widget)
    {
        var centre = UiLayout.ScreenRect(widget.SceneObject.UiNode).Center;
        w.Input.Click(centre.X, centre.Y);
        w.PlayInput();
    }

    private Texture Shot(WindowTestLoop w, string name)
    {
        var picture = w.Screenshot();
        Png.EncodeToFile(picture, Path.Combine(_shots, name));
        return picture;
    }

    private static UiRect RectOf(Component widget) => UiLayout.ScreenRect(widget.SceneObject.UiNode);

    [SkippableFact]
    public void Map_tools_export_the_sample_maps_and_copy_the_text_to_the_clipboard()
    {
        _window.SkipUnlessUsable();
        var (tiles, icon, copied, rooms, tileInk, mapGreen) = _window.Thread.Run(() =>
        {
            using var w = new WindowTestLoop();
            var scene = MapToolsScene.Load(w.Loop, null, null);
            w.Frames(2);
            Click(w, scene.RunButton);
            Click(w, scene.CopyButtons["Obstacles"]);
            var shot = Shot(w, "map-tools.png");
            var box = RectOf(scene.FieldTexts["Obstacles"]);
            int ink = PixelChecks.Ink(shot, box, ShowcaseColors.Field);
            // A pixel counts as green when green exceeds both red and blue by more than 0.1. The
            // rectangle holds 760 x 588 = 446,880 pixels, so the 100,000 asked for below is a
            // little under a quarter of it.
            int green = CountPixels(shot, new UiRect(28, 104, 760, 588), c => c.G > c.R + 0.1f && c.G > c.B + 0.1f);
            // Read before moving to the next map, whose export overwrites the same text widgets.
            var result = (scene.FieldTexts["Obstacles"].text, scene.FieldTexts["Icon"].text, Clipboard.GetText());

            Click(w, scene.NextButton);
            Click(w, scene.RunButton);
            Shot(w, "map-tools-rooms.png");
            return (result.Item1, result.Item2, result.Item3, scene.FieldTexts["Obstacles"].text, ink, green);
        });

        Assert.Equal("1|1|5|1001,2|1|5|1002,6|4|5|1003,9|5|7|2,4|3|9|30001,7|1|9|30002", tiles);
        Assert.Equal("map_forest", icon);
        Assert.Equal(tiles, copied);
        Assert.StartsWith("6|4|", rooms);
        // The third part of the text lists 24 values, which is 6 x 4, the two numbers at its
        // start.
        Assert.Equal(24, rooms.Split('|')[2].Split(',').Length);
        Assert.InRange(tileInk, 200, 20_000); // glyphs in the box, not an empty or a filled box
        Assert.True(mapGreen > 100_000, $"the grass field covers the map area ({mapGreen} green pixels)");
    }

    [SkippableFact]
    public void The_shader_test_flashes_both_sprites_white_and_they_recover()
    {
        _window.SkipUnlessUsable();
        var (during, after, readout) = _window.Thread.Run(() =>
        {
            using var w = new WindowTestLoop();
            var scene = TestShaderScene.Load(w.Loop);
            w.Frames(2);
            Shot(w, "test-shader.png");
            var centre = new Vector2(RectOf(scene.FlashButton).Center.X, RectOf(scene.FlashButton).Center.Y);
            w.Input.Click(centre.X, centre.Y);
            w.PlayInput(); // one frame after the click: inside the flash
            var flashing = Shot(w, "test-shader-flash.png");
            // Read before further frames run, while the flash is still on; later the readout would
            // no longer show 1 for both.
            string text = scene.Shader.SceneObject.Scene!.Find("Readout")!.GetComponent<Text>()!.text;
            w.Frames(12);
            var recovered = w.Screenshot();
            // Measured inside the delegate because WhiteShare needs the camera and the scene's
            // nodes, which are gone once the window loop is disposed.
            return (WhiteShare(flashing, scene), WhiteShare(recovered, scene), text);
        });

        Assert.True(during > 0.6f, $"the sprites flash white ({during:P0} of the sampled body)");
        Assert.True(after < 0.05f, $"the sprites recover ({after:P0} white)");
        Assert.StartsWith("_BeAttack  怪物：1  玩家：1", readout);
    }

    [SkippableFact]
    public void The_console_shows_nothing_until_opened_then_collects_clears_and_copies()
    {
        _window.SkipUnlessUsable();
        var (before, collected, copied, cleared, ink) = _window.Thread.Run(() =>
        {
            using var w = new WindowTestLoop();
            var scene = TestShowScene.Load(w.Loop);
            w.Frames(2);
            Click(w, scene.SampleButton);
            // The sample button is pressed once before opening and once after. Only the second
            // press may leave a line, so the collected text holds the sample once.
            string early = scene.Console.text2!.text;
            Click(w, scene.OpenButton);
            Click(w, scene.SampleButton);
            Click(w, scene.MessageField);
            // Typed text goes to the field that has the focus, which the click just before gives
            // to the message field.
            w.Input.Frame(s => s.AddTypedText("hello 控制台"));
            w.PlayInput();
            Click(w, scene.SendButton);
            var shot = Shot(w, "test-show.png");
            int glyphs = PixelChecks.Ink(shot, RectOf(scene.Console.text2), ShowcaseColors.Field);
            string text = scene.Console.text2.text;
            // Copy comes before clear, since clearing empties the text to be copied.
            Click(w, scene.Console.btn2!);
            string clipboard = Clipboard.GetText();
            Click(w, scene.Console.btn1!);
            return (early, text, clipboard, scene.Console.text2.text, glyphs);
        });

        Assert.Equal("", before);
        Assert.Equal("正在更新资源(1/3)\nhello 控制台\n", collected);
        Assert.Equal(collected, copied);
        Assert.Equal("", cleared);
        Assert.InRange(ink, 200, 40_000);
    }

    [SkippableFact]
    public void A_full_console_shows_whole_lines_only_at_the_end_and_after_scrolling_back()
    {
        _window.SkipUnlessUsable();
        var (atEnd, scrolled, last, first) = _window.Thread.Run(() =>
        {
            using var w = new WindowTestLoop();
            var scene = TestShowScene.Load(w.Loop);
            w.Frames(2);
            Click(w, scene.OpenButton);
            for (int i = 1; i <= 60; i++) GameCommon.showmsg($"第 {i} 行：资源（{i}/60）已检查，继续。");
            w.Frames(2);
            var text = scene.Console.text2!;
            // The log view sits two levels above the text: the parent is the area of the lines and
            // the grandparent the box around it. Strips relies on the same nesting.
            var view = text.Node.Parent!.Parent!.SceneObject.GetComponent<LogView>()!;
            var atEnd = Strips(Shot(w, "console-end.png"), text);
            // Each message ends in a line break, so an empty line follows the last one. Index
            // VisibleLines - 1 is that empty line, and - 2 is message 60.
            string last = view.VisibleLine(view.VisibleLines - 2);

            var box = UiLayout.ScreenRect((UiNode)view.Node).Center;
            // The pointer is moved over the box first, so that the wheel acts on the log.
            w.Input.MoveMouse(box.X, box.Y).Scroll(4);
            w.PlayInput();
            w.Frames(2);
            var scrolled = Strips(Shot(w, "console-scrolled.png"), text);
            return (atEnd, scrolled, last, view.VisibleLine(0));
        });

        Assert.Equal("第 60 行：资源（60/60）已检查，继续。", last);
        Assert.StartsWith("第 ", first);
        foreach (var (name, (inside, above, below)) in new[] { ("at the end", atEnd), ("scrolled back", scrolled) })
        {
            Assert.True(inside > 500, $"{name}: the lines show ({inside} pixels of ink)");
            // A single pixel of ink in either strip fails, as it would belong to a line cut off at
            // the edge.
            Assert.True(above == 0 && below == 0, $"{name}: part of a line shows above ({above}) or below ({below}) the whole lines");
        }
    }

    /// <summary>Ink among the log's lines, and in the strips of the box above and below them.</summary>
    private static (int Inside, int Above, int Below) Strips(Texture shot, Text text)
    {
        var area = UiLayout.ScreenRect((UiNode)text.Node.Parent!);
        var box = UiLayout.ScreenRect((UiNode)text.Node.Parent!.Parent!);
        float left = box.X + 16, width = box.Width - 32; // clear of the rounded corners
        // Leaves one pixel free at each edge. With the box at 100 and the lines at 110, the strip
        // starts at 101, is 8 high and ends at 109.
        var above = new UiRect(left, box.Y + 1, width, area.Y - box.Y - 2);
        var below = new UiRect(left, area.Bottom + 1, width, box.Bottom - area.Bottom - 2);
        return (PixelChecks.Ink(shot, area, ShowcaseColors.Field), PixelChecks.Ink(shot, above, ShowcaseColors.Field), PixelChecks.Ink(shot, below, ShowcaseColors.Field));
    }

    [SkippableFact]
    public void The_sdk_demo_logs_a_login_and_a_share_against_the_stand_in_without_the_account()
    {
        _window.SkipUnlessUsable();
        using var data = new TempDirectory();
        Platform.PersistentDataPath = data.Path;
        var previousActivity = NativePlayer.CurrentActivity;
        var previousDemo = PelnoDemo.Installed;
        try
        {
            var (log, account, shared) = _window.Thread.Run(() =>
            {
                PelnoSDKAndroidBridge.ForgetInstance();
                using var w = new WindowTestLoop();
                var standIn = SdkStandIn.Install(w.Loop, new SdkScenario());
                var scene = SdkDemoScene.Load(w.Loop);
                w.Frames(2);
                Click(w, scene.Buttons[nameof(PelnoDemo.onLogin)]);
                // Gives the login answer time to arrive before the next button is pressed.
                w.Frames(60);
                Click(w, scene.Buttons[nameof(PelnoDemo.onShareAction)]);
                w.Frames(60);
                Click(w, scene.Buttons[nameof(PelnoDemo.onShowRewardedVideoAd)]);
                w.Frames(10);
                Shot(w, "sdk-demo.png");
                return (scene.Demo.messageText!.text, standIn.Publisher.Account!, standIn.Publisher.LastShareJson);
            });
            Assert.Contains("title: onLogin, message: ---------> start <----------- \n\n", log);
            Assert.Contains("title: onPelnoSDKLoginSuccess for android , message:  \n\n", log);
            Assert.EndsWith("title: RewardedVideo Ad, message: ---------> start <----------- \n\n", log);
            Assert.DoesNotContain(account.Suid, log);
            Assert.DoesNotContain(account.AccessToken, log);
            Assert.Contains("\"shareType\":0,\"sharePlatform\":2", shared);
            // Screenshots go to another folder, so the one picture here was written by the demo
            // run itself.
            Assert.Single(Directory.GetFiles(data.Path, "*.png"));
        }
        finally
        {
            NativePlayer.CurrentActivity = previousActivity;
            PelnoDemo.Installed = previousDemo;
            PelnoSDKAndroidBridge.ForgetInstance();
        }
    }

    /// <summary>Share of white pixels in a band across the lower body of both creatures.</summary>
    private static float WhiteShare(Texture shot, TestShaderScene scene)
    {
        // Samples 80 x 30 pixels for each of two sprites, 4,800 in all. The caller's limits thus
        // mean more than 2,880 white pixels during the flash and fewer than 240 after it.
        int white = 0, total = 0;
        foreach (var r in new[] { scene.Monster, scene.Player })
        {
            var p = Camera.Main!.WorldToScreenPoint(r.Node.Position);
            for (int dy = 30; dy < 60; dy++)
                for (int dx = -40; dx < 40; dx++, total++)
                    if (PixelChecks.IsWhite(shot.GetPixel((int)p.X + dx, (int)p.Y + dy))) white++;
        }
        // The cast matters: integer division would give 0 for any share below one.
        return white / (float)total;
    }

    /// <summary>
    /// The right and bottom edges are excluded, so adjoining rectangles count no pixel twice.
    /// </summary>
    private static int CountPixels(Texture t, UiRect r, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
                if (test(t.GetPixel(x, y))) n++;
        return n;
    }

    private static class ShowcaseColors
    {
        /// <summary>
        /// Has to match the colour the screens draw behind their fields, because the ink counts are
        /// taken against it.
        /// </summary>
        public static readonly Color Field = new(0.17f, 0.2f, 0.27f);
    }
}
