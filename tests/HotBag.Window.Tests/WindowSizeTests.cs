/*
 * Changes a real window's size from outside, through synthetic resizes and key presses, and checks
 * that the canvas layout follows. CornerButton builds a canvas scaled to a 640 × 360 layout with a
 * button near the bottom-right corner, whose place on screen reveals both the scale and the corner
 * in use. The scene work runs on the fixture's window thread and hands plain values back, which
 * are asserted outside it. Frames have to be run after each outside event before its effect can be
 * read.
 */
using System.Numerics;

namespace HotBag.Engine.Tests.Window;

/// <summary>The window's size as a user changes it: by its border, and with the full-screen keys.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSizeTests
{
    private readonly WindowFixture _window;

    public WindowSizeTests(WindowFixture window) => _window = window;

    /// <summary>A canvas showing a 640 × 360 layout, with a button pinned to its bottom-right corner.</summary>
    private static Button CornerButton(List<string> clicks)
    {
        var canvas = new SceneObject("UI", ui: true).AddComponent<Canvas>();
        canvas.ScaleToShow(new Vector2(640, 360));
        var obj = new SceneObject("Corner", ui: true);
        obj.Node.SetParent(canvas.Node, false);
        // At scale 1 the button's right edge is at 640 - 10 = 630 and its lower edge 10 above the
        // bottom.
        UiPlace.At(UiAnchor.BottomRight, new(-10, -10), new(100, 50)).ApplyTo(obj.UiNode);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.onClick.AddListener(() => clicks.Add("corner"));
        return button;
    }

    [SkippableFact]
    public void A_window_resized_by_the_user_lays_the_canvas_out_again_and_takes_clicks_there()
    {
        _window.SkipUnlessUsable();
        var outcome = _window.Thread.Run(() =>
        {
            using var loop = new WindowTestLoop(640, 360, shown: true);
            using var pointer = new SyntheticPointer();
            var clicks = new List<string>();
            var button = CornerButton(clicks);
            loop.Frames(2);
            bool offersResize = SyntheticResize.OffersResize(loop.Backend.Title);
            SyntheticResize.Resize(loop.Backend.Title, 800, 540); // still inside the 1280 × 720 screen, where the pointer reaches
            // The window system applies the resize in its own time, so frames run until the new
            // width shows. The limit of 120 lets a refused resize end in a failed check instead of
            // an endless loop.
            for (int i = 0; i < 120 && loop.Backend.ScreenWidth != 800; i++) loop.Frames(1);
            loop.Frames(1);
            // The smaller ratio sets the scale: 800 / 640 = 1.25 against 540 / 360 = 1.5. The left
            // edge is then (10 + 100) × 1.25 = 137.5 from the right, and the top (10 + 50) × 1.25
            // = 75 from the bottom.
            var rect = UiLayout.ScreenRect(button.SceneObject.UiNode);
            pointer.MoveTo(loop.Backend.ScreenPosition + rect.Center);
            loop.Frames(2);
            pointer.Tap();
            loop.Frames(2);
            return (offersResize, loop.Backend.ScreenWidth, loop.Backend.ScreenHeight, rect, clicks);
        });

        Assert.True(outcome.offersResize, "the window tells the window system it cannot be resized");
        Assert.Equal((800, 540), (outcome.ScreenWidth, outcome.ScreenHeight));
        // Scale 1.25 (the whole 640 × 360 layout in 800 × 540): the button keeps to the new corner.
        Assert.Equal(new UiRect(800 - 137.5f, 540 - 75, 125, 62.5f), outcome.rect);
        Assert.Equal(["corner"], outcome.clicks);
    }

    [SkippableFact]
    public void F11_and_alt_enter_switch_to_full_screen_and_back_and_the_canvas_follows()
    {
        _window.SkipUnlessUsable();
        var sizes = _window.Thread.Run(() =>
        {
            using var loop = new WindowTestLoop(640, 360, shown: true);
            using var keys = new SyntheticKeys();
            var button = CornerButton([]);
            var seen = new List<(bool Full, int Width, int Height, float Right)>();
            void Look()
            {
                // Gives the key press and the size change that follows it time to arrive before
                // anything is read.
                loop.Frames(3);
                var rect = UiLayout.ScreenRect(button.SceneObject.UiNode);
                seen.Add((loop.Backend.IsFullScreen, loop.Backend.ScreenWidth, loop.Backend.ScreenHeight, rect.X + rect.Width));
            }
            Look();
            keys.Chord(SyntheticKeys.F11);
            Look();
            // Leaves with the other shortcut than the one that entered, which shows that both
            // switch the same state.
            keys.Chord(SyntheticKeys.AltLeft, SyntheticKeys.Return);
            Look();
            return seen;
        });

        var screen = (Width: 1280, Height: 720); // the private X server's screen
        Assert.Equal((false, 640, 360, 630f), sizes[0]);
        // The scale is 1280 / 640 = 2, so the margin of 10 becomes 20 and the right edge lies at
        // 1260.
        Assert.Equal((true, screen.Width, screen.Height, screen.Width - 20f), sizes[1]);
        Assert.Equal((false, 640, 360, 630f), sizes[2]);
    }
}
