/*
 * Plays scripted mouse, touch and key input into a real engine loop and checks what buttons,
 * toggles, sliders, input fields and scroll views report. xUnit makes a new instance for each
 * test, so the loop, the script and the canvas are shared within one test only. A test builds its
 * widgets and listeners, queues input on the script, and calls Play, which runs frames until the
 * script is used up; only then are results checked. Counters and lists keep growing over several
 * Play calls, so later checks include earlier clicks.
 */
using System.Numerics;
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.UI;

/// <summary>Widgets driven by scripted input on the headless loop.</summary>
public sealed class WidgetInputTests : IDisposable
{
    private readonly TestLoop _t = new();
    private readonly ScriptedInput _input = new();
    private readonly SceneObject _canvas;

    public WidgetInputTests()
    {
        // The script takes the place of the input source before any frame runs, so the widgets see
        // scripted input from the first frame.
        _t.Loop.System<InputSystem>().Source = _input;
        _canvas = new SceneObject("UI", ui: true);
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Makes a widget under the given parent, or under the canvas when there is none. Anchor and
    /// pivot at zero make x and y its top left corner, so script positions can be read off
    /// directly: (100, 100, 200, 60) covers x 100 to 300 and y 100 to 160. The Image gives the
    /// pointer a graphic to hit.
    /// </summary>
    private SceneObject Widget(string name, float x, float y, float w, float h, Node? parent = null)
    {
        var obj = new SceneObject(name, ui: true);
        obj.Node.SetParent(parent ?? _canvas.Node, false);
        (obj.UiNode.Anchor, obj.UiNode.Pivot, obj.UiNode.LocalPosition, obj.UiNode.Size) = (Vector2.Zero, Vector2.Zero, new(x, y), new(w, h));
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>
    /// Runs one frame more after the script is done, so the effects of the last input are in before
    /// a test checks them. With nothing queued, that one frame still runs.
    /// </summary>
    private void Play()
    {
        while (!_input.IsDone) _t.Frames(1);
        _t.Frames(1);
    }

    [Fact]
    public void A_click_fires_once_and_a_press_released_elsewhere_or_on_a_disabled_button_fires_nothing()
    {
        var button = Widget("Button", 100, 100, 200, 60).AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        _input.Click(150, 120).Wait(3);
        Play();
        Assert.Equal(1, clicks);

        // The press starts on the button, but the pointer leaves for (600, 500) before the
        // release, so no click is made and the count stays at 1.
        _input.Frame(s => { s.SetMousePosition(new(150, 120)); s.SetMouseButton(MouseButton.Left, true); })
            .MoveMouse(600, 500).Frame(s => s.SetMouseButton(MouseButton.Left, false));
        Play();
        Assert.Equal(1, clicks);

        button.interactable = false;
        _input.Click(150, 120);
        Play();
        Assert.Equal(1, clicks);

        // The button is enabled again, so a count that still stays at 1 can only come from the
        // removed listeners.
        button.interactable = true;
        button.onClick.RemoveAllListeners();
        _input.Click(150, 120);
        Play();
        Assert.Equal(1, clicks);
    }

    /// <summary>A game's world that moves to every tap the UI does not take.</summary>
    private sealed class TapMover : Component
    {
        public int Moves;
        protected override void FrameTick()
        {
            // Only the Began phase counts, so a touch that lasts several frames adds one move at
            // most.
            for (int i = 0; i < Input.TouchCount; i++)
                if (Input.GetTouch(i).Phase == TouchPhase.Began && !Input.IsOverUi(Input.GetTouch(i).Position)) Moves++;
        }
    }

    [Fact]
    public void A_tap_on_the_ui_is_over_it_and_the_world_can_leave_it_to_the_button()
    {
        var button = Widget("Restart", 100, 100, 200, 60).AddComponent<Button>();
        var decor = Widget("Glow", 400, 100, 200, 60).GetComponent<Image>()!;
        decor.raycastTarget = false;
        var hidden = Widget("Hidden", 700, 100, 200, 60);
        hidden.SetActive(false);
        var world = new SceneObject("Basket").AddComponent<TapMover>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        _input.Tap(150, 120);
        Play();
        Assert.Equal((1, 0), (clicks, world.Moves));

        foreach (var (x, y) in new[] { (50f, 50f), (450f, 120f), (750f, 120f) }) // empty, a graphic that takes no pointer, an inactive one
        {
            _input.Tap(x, y);
            Play();
        }
        // Each of the three taps reached the world, and none of them the button.
        Assert.Equal((1, 3), (clicks, world.Moves));
        // The button ends at x 300 and y 160: (299, 159) is just inside its corner, (301, 120)
        // just past its right edge.
        Assert.True(_t.Loop.System<UiSystem>().IsOverUi(new Vector2(299, 159)));
        Assert.False(_t.Loop.System<UiSystem>().IsOverUi(new Vector2(301, 120)));
    }

    [Fact]
    public void Presses_and_releases_within_one_frame_each_count_in_their_order_and_place()
    {
        var button = Widget("Button", 100, 100, 200, 60).AddComponent<Button>();
        var other = Widget("Other", 400, 100, 200, 60).AddComponent<Button>();
        var clicks = new List<string>();
        button.onClick.AddListener(() => clicks.Add("button"));
        other.onClick.AddListener(() => clicks.Add("other"));

        _input.Tap(150, 120);
        Play();
        Assert.Equal(new[] { "button" }, clicks);

        // Held on the button, then released and pressed again on the other one within one frame:
        // the first press ends where it was released, the second begins on the other button.
        _input.Frame(s => { s.SetMousePosition(new(150, 120)); s.SetMouseButton(MouseButton.Left, true); })
            .Frame(s =>
            {
                // The order of these calls matters: the release comes before the move and so ends
                // the press at (150, 120). Comparing only the button state at the end of each
                // frame would show it held throughout and miss both events.
                s.SetMouseButton(MouseButton.Left, false);
                s.SetMousePosition(new(450, 120));
                s.SetMouseButton(MouseButton.Left, true);
            })
            .Frame(s => s.SetMouseButton(MouseButton.Left, false));
        Play();
        // The first entry is the tap, the second the release inside the shared frame, and the
        // third the release one frame later.
        Assert.Equal(new[] { "button", "button", "other" }, clicks);
    }

    [Fact]
    public void A_graphic_drawn_over_a_button_takes_the_click_and_a_text_label_on_it_does_not()
    {
        var button = Widget("Button", 100, 100, 200, 60).AddComponent<Button>();
        var label = new SceneObject("Label", ui: true);
        label.Node.SetParent(button.Node, false);
        label.AddComponent<Text>().text = "开始";
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        _input.Click(200, 130);
        Play();
        Assert.Equal(1, clicks);

        // The cover spans 0 to 400 both ways and so contains (200, 130). Its Image has no
        // listener, yet it keeps the click from the button below.
        Widget("Cover", 0, 0, 400, 400); // created later, so drawn on top
        _input.Click(200, 130);
        Play();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The slider runs from x 100 to 500, so the drag's points at 200, 300 and 400 give (200 - 100)
    /// / 400 = 0.25, then 0.5 and 0.75. In the field the click gives focus, Backspace takes the
    /// "b", and Enter ends the edit, which reports the text once and drops the focus.
    /// </summary>
    [Fact]
    public void Toggle_slider_and_input_field_report_their_new_values()
    {
        var toggle = Widget("Toggle", 0, 0, 100, 40).AddComponent<Toggle>();
        var states = new List<bool>();
        toggle.onValueChanged.AddListener(states.Add);

        var slider = Widget("Slider", 100, 200, 400, 20).AddComponent<Slider>();
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        var fieldObject = Widget("Field", 100, 300, 400, 40);
        var field = fieldObject.AddComponent<InputField>();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        _input.Click(50, 20).Click(50, 20)
            .Drag(new Vector2(200, 210), new Vector2(400, 210), steps: 2)
            .Click(200, 320).Type("名字ab").TapKey(Key.Backspace).TapKey(Key.Enter);
        Play();

        Assert.Equal(new[] { true, false }, states);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, values);
        Assert.Equal(0.75f, slider.value, 4);
        Assert.Equal("名字a", field.text);
        Assert.Equal(new[] { "名字a" }, ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_scroll_view_scrolls_within_its_content_hides_what_is_outside_and_takes_drags_from_its_buttons()
    {
        var view = Widget("View", 0, 0, 300, 200);
        var scroll = view.AddComponent<ScrollView>();
        var content = Widget("Content", 0, 0, 300, 1000, view.Node);
        scroll.content = content.UiNode;
        var rowButton = Widget("Row", 0, 0, 300, 50, content.Node).AddComponent<Button>();
        var hidden = Widget("Far Row", 0, 900, 300, 50, content.Node).AddComponent<Button>();
        int rowClicks = 0, hiddenClicks = 0;
        rowButton.onClick.AddListener(() => rowClicks++);
        hidden.onClick.AddListener(() => hiddenClicks++);

        // The pointer is moved over the view before the wheel turns. Three notches down give an
        // offset of 120, which is 40 each.
        _input.MoveMouse(100, 100).Scroll(-3);
        Play();
        Assert.Equal(120f, scroll.offset, 3);

        _input.Scroll(-100);
        Play();
        Assert.Equal(800f, scroll.offset, 3); // content 1000 - viewport 200

        // Back at offset 0 the far row lies at y 900 again, far below the viewport's 200, and the
        // later drag starts from a known offset.
        scroll.ScrollTo(0);
        _input.Click(100, 950); // the far row is outside the viewport: clipped away
        Play();
        Assert.Equal(0, hiddenClicks);

        // The pointer goes up 50 pixels, from 30 to -20, and all of it becomes offset; the press
        // began on the row button, which covers y 0 to 50.
        _input.Drag(new Vector2(100, 30), new Vector2(100, -20), steps: 5);
        Play();
        Assert.Equal(0, rowClicks); // the drag went to the scroll view
        Assert.Equal(50f, scroll.offset, 3);
    }

    [Fact]
    public void The_mouse_counts_as_one_touch_and_pressed_flags_last_one_frame()
    {
        var phases = new List<TouchPhase>();
        var keys = new List<bool>();
        var watcher = new SceneObject("Watcher").AddComponent<InputWatcher>();
        watcher.OnFrame = state =>
        {
            if (state.TouchCount > 0) phases.Add(state.GetTouch(0).Phase);
            keys.Add(state.WasKeyPressed(Key.Space));
        };
        // Four frames: press, wait, move, release, one for each expected phase. Space is never
        // released, so the later false values show that the flag marks the press and not the held
        // key.
        _input.Frame(s => { s.SetMousePosition(new(5, 5)); s.SetMouseButton(MouseButton.Left, true); s.SetKey(Key.Space, true); })
            .Wait().MoveMouse(9, 9).Frame(s => s.SetMouseButton(MouseButton.Left, false));
        Play();

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
        // Play runs on past the script, so the watcher records more than the four frames compared
        // here.
        Assert.Equal(new[] { true, false, false, false }, keys.Take(4));
    }

    private sealed class InputWatcher : Component
    {
        public Action<InputState>? OnFrame;
        /// <summary>
        /// Passes on the input as a component sees it during its own tick; without a handler
        /// nothing happens.
        /// </summary>
        protected override void FrameTick() => OnFrame?.Invoke(Input.State);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run_and_a_listener_may_remove_itself()
    {
        var e = new UiEvent<float>();
        var got = new List<string>();
        UiAction<float>? once = null;
        // The listener removes itself while the event is calling it, and the listeners after it
        // must still get that same call.
        once = v => { got.Add($"once {v}"); e.RemoveListener(once!); };
        e.AddListener(once);
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(v => got.Add($"last {v}"));

        using var log = new LogCapture();
        e.Invoke(1);
        e.Invoke(2);

        Assert.Equal(new[] { "once 1", "last 1", "last 2" }, got);
        // The throwing listener stays registered and fails on both calls, so two errors are
        // logged; of three listeners only the one that removed itself is gone.
        Assert.Equal(2, log.Errors.Count(m => m.Contains("boom")));
        Assert.Equal(2, e.ListenerCount);
    }
}
