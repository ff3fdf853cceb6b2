using System.Numerics;

namespace HotBag.Engine.Tests.Window;

/// <summary>Pointer input that comes through the window system, as a person's clicks do.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests
{
    private readonly WindowFixture _window;

    public WindowInputTests(WindowFixture window) => _window = window;

    [SkippableFact]
    public void A_press_and_release_that_reach_the_window_between_two_frames_click_the_button_under_them()
    {
        _window.SkipUnlessUsable();
        var outcome = _window.Thread.Run(() =>
        {
            using var loop = new WindowTestLoop(320, 180, shown: true);
            using var pointer = new SyntheticPointer();
            var canvas = new SceneObject("UI", ui: true);
            canvas.AddComponent<Canvas>();
            var obj = new SceneObject("Button", ui: true);
            obj.Node.SetParent(canvas.Node, false);
            (obj.UiNode.Anchor, obj.UiNode.Pivot, obj.UiNode.LocalPosition, obj.UiNode.Size) = (Vector2.Zero, Vector2.Zero, new(100, 60), new(120, 60));
            obj.AddComponent<Image>();
            var clicks = new List<(bool Pressed, bool Released, bool Down)>();
            obj.AddComponent<Button>().onClick.AddListener(() =>
            {
                var input = Input.State;
                clicks.Add((input.WasMousePressed(MouseButton.Left), input.WasMouseReleased(MouseButton.Left), input.IsMouseDown(MouseButton.Left)));
            });
            loop.Frames(2);
            pointer.MoveTo(loop.Backend.ScreenPosition + new Vector2(160, 90));
            loop.Frames(2);
            var pointerAt = Input.MousePosition;
            pointer.Tap();
            loop.Frames(2); // the window polls its events at the end of a frame; the next one reads them
            return (loop.Backend.ReadsButtonEvents, pointerAt, clicks);
        });

        Assert.True(outcome.ReadsButtonEvents, "the window's button events are not hooked");
        Assert.Equal(new Vector2(160, 90), outcome.pointerAt);
        // One click, in a frame that saw both the press and the release and ended with the button up.
        Assert.Equal(new[] { (true, true, false) }, outcome.clicks);
    }
}
