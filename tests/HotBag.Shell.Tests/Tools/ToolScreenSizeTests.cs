/*
 * Opens four screens at three window sizes, twelve cases in all, and reports the controls that
 * UiCoverage finds unreachable. Each case runs on the fixture's window thread: it makes a loop of
 * the given size, loads the screen through Open, draws a few frames, saves a picture and returns
 * the list of problems, which is asserted back on the test's own thread.
 */
using HotBag.Engine;
using HotBag.Player.Scenes;
using HotBag.Player.Sdk;
using HotBag.Player.Tools;
using HotBag.Shell.Tests.Support;
using pelnosdk;

namespace HotBag.Shell.Tests.Tools;

/// <summary>
/// The developer tool screens and the showcase at a 4:3, a 16:9 and a phone-wide window: every
/// control stays on screen and no other graphic lies over it. Each leaves a screenshot in
/// "screenshots" to look at.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ToolScreenSizeTests : ShellStateScope
{
    private readonly WindowFixture _window;
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public ToolScreenSizeTests(WindowFixture window)
    {
        _window = window;
        Directory.CreateDirectory(_shots);
    }

    public override void Dispose()
    {
        TestShow.Live = null;
        base.Dispose();
    }

    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in new[] { ToolScenes.TestShow, ToolScenes.SdkDemo, ToolScenes.MapTools, ShowcaseScene.SceneName })
            foreach (var (w, h) in new[] { (1024, 768), (1280, 720), (2400, 1080) })
                data.Add(screen, w, h);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void Every_control_is_on_screen_and_uncovered(string screen, int width, int height)
    {
        _window.SkipUnlessUsable();
        using var data = new TempDirectory();
        // Set before the screen loads, so that files it writes go to the temporary folder.
        Platform.PersistentDataPath = data.Path;
        var problems = _window.Thread.Run(() =>
        {
            // Drops a bridge instance left by an earlier test, which would belong to a loop that
            // is gone.
            PelnoSDKAndroidBridge.ForgetInstance();
            using var w = new WindowTestLoop(width, height);
            // Must precede Open, because the demo screen talks to the SDK once its frames run.
            if (screen == ToolScenes.SdkDemo) SdkStandIn.Install(w.Loop, new SdkScenario());
            Open(w.Loop, screen, data.Path);
            w.Frames(3);
            Png.EncodeToFile(w.Screenshot(), Path.Combine(_shots, $"{screen}-{width}x{height}.png"));
            return UiCoverage.UnreachableControls(w.Loop);
        });
        // Joins the problems so that one failure names each of them.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static void Open(EngineLoop loop, string screen, string data)
    {
        switch (screen)
        {
            case ToolScenes.TestShow: TestShowScene.Load(loop); break;
            case ToolScenes.SdkDemo: SdkDemoScene.Load(loop); break;
            case ToolScenes.MapTools: MapToolsScene.Load(loop, null, null); break;
            // Takes the showcase and any name without a case, so a screen added to Screens needs a
            // case of its own here.
            default: ShowcaseScene.Load(loop, Path.Combine(data, "camera.png")); break;
        }
    }
}
