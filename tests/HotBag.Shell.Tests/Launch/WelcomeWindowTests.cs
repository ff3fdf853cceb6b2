/*
 * Draws the welcome screen, the picker and a module's own output in a hidden window and judges the
 * captured pictures. Each test first skips itself if the window fixture is not usable, then runs
 * its whole launch on the fixture's thread and hands back plain texts and numbers for the final
 * checks. Drawing is measured by Share, the part of a control's rectangle whose pixels pass a
 * colour test, so no check depends on exact glyph shapes. The captures are also saved as PNG files
 * in a screenshots folder under the test's base directory.
 */
using HotBag.Engine;
using HotBag.Engine.Window;
using HotBag.Testing;

namespace HotBag.Shell.Tests.Launch;

/// <summary>The welcome screen drawn in a real window under a private X server.</summary>
[Collection(WindowCollection.Name)]
public sealed class WelcomeWindowTests
{
    /// <summary>
    /// setUIRoot has to be called before start, because start hangs the banner under the root kept
    /// there. The banner's colour (1, 0.85, 0.2) lies within the limits of YellowShare, which looks
    /// for it later.
    /// </summary>
    private const string DrawingModule = """
        using System.Numerics;
        using HotBag.Engine;
        namespace hotfix
        {
            public static class HotFix
            {
                static SceneObject ui;
                public static void setUIRoot(SceneObject root) { ui = root; }
                public static void start()
                {
                    var obj = new SceneObject("Banner", ui: true);
                    obj.Node.SetParent(ui.Node, false);
                    obj.UiNode.Size = new Vector2(600, 120);
                    var text = obj.AddComponent<Text>();
                    text.text = "模塊運行中";
                    text.fontSize = 48;
                    text.alignment = TextAlignment.MiddleCenter;
                    text.color = new Color(1f, 0.85f, 0.2f);
                }
                public static void Update() { }
            }
        }
        """;

    private readonly WindowFixture _window;

    public WelcomeWindowTests(WindowFixture window) => _window = window;

    [SkippableFact]
    public void The_progress_text_shows_during_a_download_and_the_module_draws_after_the_hand_over()
    {
        _window.SkipUnlessUsable();
        string shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        // World, window and captures are created and used within this one call. The world is
        // disposed when it ends, so only the text and two shares leave it.
        var (progress, progressInk, moduleInk) = _window.Thread.Run(() =>
        {
            using var world = new LaunchWorld();
            var module = ModuleCompiler.Compile("tessinhot", DrawingModule, typeof(SceneObject).Assembly);
            world.Content(module, ("news.txt", "v1"));
            world.PublishOnServer(("news.txt", "v2"));
            var held = world.Server.HoldBack("/assets/news.txt", () => world.Loop.MainThread.Post(static () => { }));
            world.Start(backend: new WindowBackend(new WindowOptions { Width = 1280, Height = 720, Hidden = true, Title = "welcome" }));
            Assert.True(world.RunUntil(() => held.HasArrived));
            // The download is still held, so these frames draw the progress text without the pass
            // moving on.
            world.Frames(3);
            var status = world.Welcome!.Textmsg!;
            string text = status.text;
            var during = ((IRenderDevice)world.Loop.Backend).CaptureScreen();
            Png.EncodeToFile(during, Path.Combine(shots, "welcome-download.png"));
            float statusInk = BrightShare(during, status.ScreenRect);
            // Checks every 97th pixel instead of all. A pixel takes four bytes with alpha last,
            // hence k * 97 * 4 + 3; a 1280 by 720 picture gives 921,600 / 97 = 9,501 samples.
            Assert.All(Enumerable.Range(0, during.Width * during.Height / 97), k =>
                Assert.Equal(255, during.Pixels[k * 97 * 4 + 3])); // a picture of the screen is opaque

            held.Release();
            Assert.True(world.RunUntil(() => world.HostState == 111 && world.Welcome == null));
            world.Frames(3);
            var after = ((IRenderDevice)world.Loop.Backend).CaptureScreen();
            Png.EncodeToFile(after, Path.Combine(shots, "welcome-handed-over.png"));
            var banner = world.Loop.Scene.Find("Banner")!.GetComponent<Text>()!;
            return (text, statusInk, YellowShare(after, banner.ScreenRect));
        });

        Assert.Equal("正在更新資源(0/1)", progress);
        Assert.InRange(progressInk, 0.01f, 0.6f); // glyph strokes, not an empty or a filled box
        Assert.InRange(moduleInk, 0.01f, 0.6f);
    }

    [SkippableFact]
    public void A_failed_update_draws_the_failure_line_and_the_retry_button_on_the_welcome_screen_and_the_picker()
    {
        _window.SkipUnlessUsable();
        string shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        var inks = _window.Thread.Run(() =>
        {
            var found = new List<(string Text, float Line, float Button)>();
            // Bag type 2 brings up the welcome screen and 1 the picker. The order matters: the
            // expected texts below list the welcome screen's line first.
            foreach (int bagtype in new[] { 2, 1 })
            {
                using var world = new LaunchWorld(bagtype: bagtype);
                world.TurnOn("failureRetry");
                world.Content(("news.txt", "v1"));
                world.Server.Break("/assets/files.txt", Fault.Status, 503);
                world.Start(backend: new WindowBackend(new WindowOptions { Width = 1280, Height = 720, Hidden = true, Title = "failure" }));
                // The picker begins its sync only after a choice, so its button is pressed here.
                // On the welcome screen Picker is null and the whole chain is skipped.
                world.Picker?.Button2!.onClick.Invoke();
                // Looks the line up afresh on each call, so the wait below works whichever screen
                // is up and also before it exists.
                Text? Line() => world.Welcome?.Textfailure ?? world.Picker?.Textfailure;
                Assert.True(world.RunUntil(() => Line()?.SceneObject.ActiveSelf == true));
                world.Frames(3);
                var shot = ((IRenderDevice)world.Loop.Backend).CaptureScreen();
                Png.EncodeToFile(shot, Path.Combine(shots, bagtype == 2 ? "welcome-failure.png" : "picker-failure.png"));
                var retry = (world.Welcome?.Buttonretry ?? world.Picker?.Buttonretry)!;
                found.Add((Line()!.text, Share(shot, Line()!.ScreenRect, IsFailureInk), Share(shot, retry.GetComponent<Image>()!.ScreenRect, IsButtonFill)));
            }
            return found;
        });

        Assert.Equal(["服務器沒有回應，請稍後重試", "服务器没有回应，请稍后重试"], inks.Select(i => i.Text));
        Assert.All(inks, i => Assert.InRange(i.Line, 0.01f, 0.6f)); // glyph strokes in the line's colour
        Assert.All(inks, i => Assert.InRange(i.Button, 0.5f, 1f)); // a drawn button, mostly its fill
    }

    /// <summary>
    /// The lower green limit keeps out pure red, and the upper one keeps out white and bright
    /// yellow.
    /// </summary>
    private static bool IsFailureInk(Color c) => c.R > 0.8f && c.G is > 0.5f and < 0.85f && c.B < 0.6f;

    private static bool IsButtonFill(Color c) => c.R > 0.85f && c.G is > 0.45f and < 0.75f && c.B < 0.35f;

    [SkippableFact]
    public void A_module_call_past_the_watchdogs_limit_shows_on_the_red_strip_once_it_returns()
    {
        _window.SkipUnlessUsable();
        string shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        var (text, background, ink) = _window.Thread.Run(() =>
        {
            using var world = new LaunchWorld();
            var module = ModuleCompiler.Compile("tessinhot", """
                namespace hotfix
                {
                    public static class HotFix
                    {
                        public static void start() { }
                        public static void Update() { HotBag.Shell.GameCommon.showmsg("Update"); }
                    }
                }
                """, typeof(SceneObject).Assembly, typeof(GameCommon).Assembly);
            world.Content(module);
            world.Start(backend: new WindowBackend(new WindowOptions { Width = 1280, Height = 720, Hidden = true, Title = "watchdog" }));
            var host = world.Loop.Scene.Find("Camera")!.GetComponent<ILManager>()!;
            // The clock moves only when told to, so a call of 7 s against the limit of 5 s takes
            // no real waiting.
            var clock = new ManualClock();
            var watchdog = host.Watchdog = new ModuleWatchdog(5, clock);
            bool stalled = false;
            // The module's Update calls showmsg, which runs this handler while that call is still
            // open. The first Check sees the call running and the second sees it 7 s later; the
            // flag keeps later Updates from stalling too.
            GameCommon.Run.ActionShowMsg = line =>
            {
                if (line != "Update" || stalled) return;
                stalled = true; // the first Update runs 7 s on the watchdog's clock
                watchdog.Check();
                clock.Advance(7);
                watchdog.Check();
            };
            Assert.True(world.RunUntil(() => stalled));
            world.Frames(3);
            var shot = ((IRenderDevice)world.Loop.Backend).CaptureScreen();
            Png.EncodeToFile(shot, Path.Combine(shots, "watchdog-strip.png"));
            var strip = world.Loop.Scene.Find("ErrorStrip")!;
            var label = strip.Node.Children.Single().SceneObject.GetComponent<Text>()!;
            // The background test wants red ahead of green and blue by more than 0.1, which
            // near-white letters do not meet. The label test wants all three channels high, which
            // a dark red background does not meet.
            return (label.text, Share(shot, strip.GetComponent<Image>()!.ScreenRect, c => c.R > c.G + 0.1f && c.R > c.B + 0.1f),
                Share(shot, label.ScreenRect, c => c.R > 0.8f && c.G > 0.55f && c.B > 0.55f));
        });

        Assert.Equal("模組呼叫過久：tick hotfix.HotFix.Update 用了 7.0 秒（上限 5 秒）", text);
        Assert.InRange(background, 0.5f, 1f);   // the red strip is there
        Assert.InRange(ink, 0.005f, 0.6f);      // with its words written on it
    }

    private static float BrightShare(Texture shot, UiRect rect) =>
        Share(shot, rect, c => c.R > 0.7f && c.G > 0.7f && c.B > 0.7f);

    private static float YellowShare(Texture shot, UiRect rect) =>
        Share(shot, rect, c => c.R > 0.7f && c.G > 0.55f && c.B < 0.45f);

    /// <summary>
    /// Pixels outside the picture count neither as hits nor in the total, so a control partly off
    /// screen is judged by its visible part. With nothing visible the result is 0, below every
    /// lower bound the tests use. Edges are cut to whole pixels: Y 10.6 with height 5 covers rows
    /// 10 to 14.
    /// </summary>
    private static float Share(Texture shot, UiRect rect, Func<Color, bool> ink)
    {
        int hits = 0, total = 0;
        for (int y = (int)rect.Y; y < (int)(rect.Y + rect.Height); y++)
            for (int x = (int)rect.X; x < (int)(rect.X + rect.Width); x++)
            {
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                total++;
                if (ink(shot.GetPixel(x, y))) hits++;
            }
        return total == 0 ? 0 : hits / (float)total;
    }
}
