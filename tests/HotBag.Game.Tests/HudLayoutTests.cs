/*
 * Plays the sample headless through ArenaRun and checks where its widgets land on the screen and
 * what the Quit button does. Both tests start a session, wait for the module and step two more
 * frames before they look for widgets. RectOf turns an object's name into its screen rectangle,
 * and Inside and Disjoint judge those rectangles. A click is scripted input that takes effect as
 * frames run, so RunUntil follows it before the result is checked.
 */
using HotBag.Engine;
using HotBag.Game.Tests.Support;

namespace HotBag.Game.Tests;

/// <summary>The sample's HUD and menus on screens of three shapes, with the desktop SDK panel shown.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HudLayoutTests
{
    private static readonly string[] TopBar = ["HpTitle", "HpBar", "Hp", "Wave", "Score", "PauseButton"];
    private static readonly string[] Hud = [.. TopBar, "Buffs", "Banner", "Toast"];

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    public void Every_part_of_the_HUD_and_the_pause_menu_is_on_screen_and_uncovered(int width, int height)
    {
        using var run = new ArenaRun();
        // The flag is passed by hand because ArenaRun adds it only when it is given no backend.
        run.Start(new HeadlessBackend(width, height), "--headless", "--sdk-panel");
        Assert.True(run.RunUntilModuleStarted(), "the module did not start");
        run.Frames(2);
        var screen = new UiRect(0, 0, width, height);
        var sdkPanel = RectOf(run, "Panel", under: "DesktopSdkPanel");

        var rects = Hud.ToDictionary(name => name, name => RectOf(run, name));
        foreach (var (name, rect) in rects)
        {
            Assert.True(Inside(rect, screen), $"{name} at {rect} is not wholly on the {width}x{height} screen");
            Assert.True(sdkPanel.Intersect(rect).Width * sdkPanel.Intersect(rect).Height == 0, $"the SDK panel {sdkPanel} covers {name} at {rect}");
        }
        Assert.False(string.IsNullOrEmpty(run.TextOf("Toast")), "the news line is empty");
        // The parts of the top bar stand side by side; the bar itself is centred.
        foreach (var a in TopBar.Where(n => n != "HpBar" && n != "HpTitle"))
            foreach (var b in TopBar.Where(n => n != a && n != "HpBar" && n != "HpTitle"))
                Assert.True(Disjoint(rects[a], rects[b]), $"{a} {rects[a]} overlaps {b} {rects[b]}");
        var bar = RectOf(run, "TopBar");
        // Compared to one decimal place: on the 2400 wide screen the centre must come out as
        // 1200.0.
        Assert.Equal(width / 2f, bar.Center.X, 1);

        Assert.True(run.Click("PauseButton"));
        Assert.True(run.RunUntil(() => run.Find("ResumeButton") != null, 1), "the pause button did not open the menu");
        foreach (var name in new[] { "Card", "ResumeButton", "RestartButton", "LoginButton", "ShareButton", "Status" })
        {
            var rect = RectOf(run, name, under: "PauseMenu");
            Assert.True(Inside(rect, screen), $"{name} at {rect} is not wholly on the screen");
            Assert.True(Disjoint(rect, sdkPanel), $"the SDK panel {sdkPanel} covers {name} at {rect}");
        }
    }

    [Fact]
    public void Quit_in_the_pause_menu_saves_and_ends_the_run_on_a_desktop()
    {
        // A null platform leaves "--platform" off the command line, so the player runs as the
        // desktop one.
        using var run = new ArenaRun { Platform = null };
        run.Start(new HeadlessBackend(1280, 720), "--headless");
        Assert.True(run.RunUntilModuleStarted(), "the module did not start");
        run.Frames(2);
        Assert.True(run.Click("PauseButton"));
        Assert.True(run.RunUntil(() => run.Find("ResumeButton") != null, 1), "the pause button did not open the menu");
        var quit = run.Find("QuitButton");
        Assert.NotNull(quit);
        var card = RectOf(run, "Card", under: "PauseMenu");
        // The overlap equals the button's own rectangle only when the card holds the whole button.
        Assert.True(card.Intersect(UiLayout.ScreenRect((UiNode)quit.Node)) == UiLayout.ScreenRect((UiNode)quit.Node), "Quit lies outside the menu's card");
        // Removed first, so that a file found at the end can only have been written after this
        // point.
        File.Delete(run.SaveFile);
        Assert.True(run.Click("QuitButton"));
        Assert.True(run.RunUntil(() => run.Loop.QuitRequested, 1), "Quit did not end the run");
        Assert.True(File.Exists(run.SaveFile), "Quit did not save first");
    }

    /// <summary>
    /// With "under" given, exactly one object in the scene may bear that name, or Single throws.
    /// Inactive objects of the wanted name are passed over, and a name with no active object
    /// throws.
    /// </summary>
    private static UiRect RectOf(ArenaRun run, string name, string? under = null)
    {
        var objects = under is null
            ? run.Loop.Scene.AllObjects()
            : run.Loop.Scene.AllObjects().Single(o => o.Name == under).SelfAndDescendants();
        var obj = objects.First(o => o.Name == name && o.ActiveInHierarchy);
        return UiLayout.ScreenRect((UiNode)obj.Node);
    }

    /// <summary>
    /// An empty rectangle fails, so a collapsed widget does not count as shown; 0.01 of slack
    /// absorbs rounding.
    /// </summary>
    private static bool Inside(UiRect r, UiRect screen) =>
        r.Width > 0 && r.Height > 0 && r.X >= screen.X - 0.01f && r.Y >= screen.Y - 0.01f && r.Right <= screen.Right + 0.01f && r.Bottom <= screen.Bottom + 0.01f;

    /// <summary>
    /// Rectangles that only share an edge count as disjoint.
    /// </summary>
    private static bool Disjoint(UiRect a, UiRect b) => a.Intersect(b) is { Width: <= 0 } or { Height: <= 0 };
}
