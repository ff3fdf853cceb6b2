using System.Numerics;
using HotBag.Testing;

namespace HotBag.Engine.Tests.UI;

/// <summary>
/// A loop whose backend draws the UI, as the window does: the layout drawn at the end of one frame
/// serves the next frame's pointers, so the canvases are laid out once a frame.
/// </summary>
public sealed class DrawnLayoutInputTests : IDisposable
{
    private sealed class DrawingBackend : IBackend
    {
        public int ScreenWidth { get; set; } = 800;
        public int ScreenHeight { get; set; } = 600;
        public bool CloseRequested => false;
        public void PollInput(EngineLoop loop) { }
        public void Render(EngineLoop loop) => loop.System<UiSystem>().Collect();
        public void Dispose() { }
    }

    private readonly DrawingBackend _backend = new();
    private readonly EngineLoop _loop;
    private readonly ScriptedInput _input = new();
    private readonly SceneObject _canvas;
    private readonly List<string> _clicks = new();

    public DrawnLayoutInputTests()
    {
        _loop = new EngineLoop(_backend, new ManualClock());
        _loop.System<InputSystem>().Source = _input;
        _canvas = new SceneObject("UI", ui: true);
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _loop.Dispose();

    /// <summary>A button anchored to the canvas's top-right corner, so a resize moves it.</summary>
    private SceneObject Button(string name, float fromRight, float y)
    {
        var obj = new SceneObject(name, ui: true);
        obj.Node.SetParent(_canvas.Node, false);
        (obj.UiNode.Anchor, obj.UiNode.Pivot, obj.UiNode.LocalPosition, obj.UiNode.Size) = (new Vector2(1, 0), new Vector2(1, 0), new(-fromRight, y), new(100, 50));
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().onClick.AddListener(() => _clicks.Add(name));
        return obj;
    }

    private void Play()
    {
        while (!_input.IsDone) _loop.Step(0.01);
        _loop.Step(0.01);
    }

    [Fact]
    public void A_click_meets_the_drawn_layout_and_a_resize_lays_out_again()
    {
        Button("corner", 0, 0);
        _loop.Step(0.01);

        _input.Click(750, 20);
        Play();
        Assert.Equal(["corner"], _clicks);

        // Between frames, as a user's resize of the window: the press on the first frame after it
        // meets the new layout, where the button has moved to the new right edge.
        _backend.ScreenWidth = 1000;
        _input.Tap(750, 20);
        Play();
        Assert.Equal(["corner"], _clicks);
        _input.Tap(950, 20);
        Play();
        Assert.Equal(["corner", "corner"], _clicks);
    }

    [Fact]
    public void A_button_destroyed_after_the_frame_drew_it_takes_no_press_and_the_one_below_does()
    {
        Button("below", 0, 0);
        var top = Button("top", 0, 0);
        _loop.Step(0.01);

        EngineObject.DestroyImmediate(top);
        _input.Click(750, 20);
        Play();
        Assert.Equal(["below"], _clicks);
    }
}
