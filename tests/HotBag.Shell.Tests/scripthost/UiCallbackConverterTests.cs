/*
 * Exercises the converters that wrap a script's delegates as the engine's UI callbacks. xUnit
 * builds a new instance per test, so each gets its own script module, and the constructor
 * registers the converters on that module's domain before a test body can wire or convert
 * anything. Two tests go the whole way from widget through callback to script statics; the others
 * call the converters directly, fire them through an event, or inspect a registry.
 */
using HotBag.Engine;
using HotBag.Scripting;

namespace HotBag.Shell.Tests.scripthost;

public sealed class UiCallbackConverterTests : IDisposable
{
    private readonly InteropModule _module = new();

    public UiCallbackConverterTests() => UiCallbackConverters.Register(_module.Domain.DelegateConverters);

    public void Dispose() => _module.Dispose();

    /// <summary>
    /// The script's Wire receives the widgets by position along with the registry, which must
    /// already hold the converters. Callers then drive the returned widgets and read the results
    /// from the statics of Ui.
    /// </summary>
    private (Button Button, Slider Slider, Toggle Toggle) WiredFromTheScript()
    {
        var panel = SceneObject.CreateTemplate("Panel", ui: true);
        var widgets = (panel.AddComponent<Button>(), SceneObject.CreateTemplate("Slider", ui: true).AddComponent<Slider>(),
            SceneObject.CreateTemplate("Toggle", ui: true).AddComponent<Toggle>());
        _module.Call("Ui", "Wire", widgets.Item1, widgets.Item2, widgets.Item3, _module.Domain.DelegateConverters);
        return widgets;
    }

    [Fact]
    public void A_button_click_runs_the_script_method_without_arguments_once_per_click()
    {
        var (button, _, _) = WiredFromTheScript();
        // Zero here shows that wiring alone fires nothing, so the later 3 comes from the loop.
        Assert.Equal(0, (int)_module.Static("Ui", "Clicks")!);
        for (int i = 0; i < 3; i++) button.onClick.Invoke();
        Assert.Equal(3, (int)_module.Static("Ui", "Clicks")!);
    }

    [Fact]
    public void A_slider_and_a_toggle_hand_each_new_value_to_the_script_method()
    {
        var (_, slider, toggle) = WiredFromTheScript();
        slider.Value = 0.25f;
        // Changes the value silently, which is why 0.5 is missing from the expected list; 0.75 is
        // still a change from it and is reported.
        slider.SetValueWithoutNotify(0.5f);
        slider.Value = 0.75f;
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.Equal([0.25f, 0.75f], (List<float>)_module.Static("Ui", "Values")!);
        Assert.Equal([true, false], (List<bool>)_module.Static("Ui", "States")!);
    }

    /// <summary>
    /// Has the same signature as Action but is a different type, and a delegate cast goes by type,
    /// not signature.
    /// </summary>
    public delegate void OwnCallback();

    /// <summary>
    /// Each row holds the key that picks the converter, the delegate to hold and the error expected
    /// on firing. A null passes the cast and fails only when invoked, hence the different
    /// exception.
    /// </summary>
    public static TheoryData<string, Delegate?, Type> WrongCallbacks => new()
    {
        { "no argument", new Action<float>(_ => { }), typeof(InvalidCastException) },
        { "no argument", new OwnCallback(() => { }), typeof(InvalidCastException) },
        { "no argument", new UiAction(() => { }), typeof(InvalidCastException) },
        { "no argument", null, typeof(NullReferenceException) },
        { "float", new Action(() => { }), typeof(InvalidCastException) },
        { "float", new Action<double>(_ => { }), typeof(InvalidCastException) },
        { "float", null, typeof(NullReferenceException) },
        { "boolean", new Action<float>(_ => { }), typeof(InvalidCastException) },
        { "boolean", null, typeof(NullReferenceException) },
    };

    [Theory]
    [MemberData(nameof(WrongCallbacks))]
    public void A_converter_accepts_any_delegate_and_the_callback_raises_when_fired(string row, Delegate? held, Type error)
    {
        // The first arm converts while the switch is evaluated, outside Record.Exception, so an
        // error raised by the conversion itself would fail the test.
        Action fire = row switch
        {
            "no argument" => new Action(UiCallbackConverters.NoArgument(held!)),
            "float" => () => UiCallbackConverters.OneFloat(held!)(1.5f),
            _ => () => UiCallbackConverters.OneBoolean(held!)(true),
        };
        // Compares the exact type: a derived exception fails, and so does no exception, which
        // yields null.
        Assert.Equal(error, Record.Exception(fire)?.GetType());
    }

    [Fact]
    public void Each_callback_owns_a_closure_whose_action_is_the_converted_delegate()
    {
        var plain = new Action<float>(_ => { });
        var converted = UiCallbackConverters.OneFloat(plain);
        var closure = Assert.IsType<UiCallbackConverters.ValueClosure<float>>(converted.Target);
        Assert.Same(plain, closure.action);
        // Converting the same delegate twice must give two closures, so callbacks share no state.
        Assert.NotSame(closure, UiCallbackConverters.OneFloat(plain).Target);
    }

    [Fact]
    public void A_wrong_callback_on_an_event_is_logged_and_the_other_listeners_still_run()
    {
        using var log = new LogCapture();
        var click = new UiEvent();
        int heard = 0;
        // The wrong callback is added first; after the good one, a count of 1 would not prove that
        // Invoke carries on past a failure.
        click.AddListener(_module.Domain.DelegateConverters.Convert<UiAction>(new Action<bool>(_ => { })));
        click.AddListener(_module.Domain.DelegateConverters.Convert<UiAction>(new Action(() => heard++)));
        click.Invoke();
        Assert.Equal(1, heard);
        Assert.Contains(log.Errors, line => line.Contains(nameof(InvalidCastException)));
    }

    [Fact]
    public void Registering_serves_the_three_engine_callback_types()
    {
        // A fresh registry makes the count reflect Register alone; with the three lookups, it
        // rules out extra entries.
        var registry = new DelegateConverterRegistry();
        UiCallbackConverters.Register(registry);
        Assert.Equal(3, registry.Count);
        Assert.All(new[] { typeof(UiAction), typeof(UiAction<float>), typeof(UiAction<bool>) }, t => Assert.True(registry.IsRegistered(t)));
    }
}
