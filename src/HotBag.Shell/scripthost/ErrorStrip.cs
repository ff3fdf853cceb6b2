using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// The red strip across the bottom of the screen (the module's HUD keeps the top) where the
/// shell says what went wrong with the module: a reload that failed, a call that ran past the
/// watchdog's limit. Each source sets or clears its own line; the strip shows the lines in the
/// order they were first set, above everything the module draws, and hides when none is left.
/// The log holds the detail. Use it from the main thread.
/// </summary>
public sealed class ErrorStrip : ILoopSystem
{
    private readonly List<(string Source, string Text)> _lines = [];
    private SceneObject? _strip;
    private Text? _label;

    public int Order => SystemOrder.Ui;

    /// <summary>The strip of the loop.</summary>
    public static ErrorStrip Of(EngineLoop loop) => loop.System<ErrorStrip>();

    /// <summary>True while a line is set.</summary>
    public bool Showing => _lines.Count > 0;

    /// <summary>The lines shown, one per source.</summary>
    public string Text => string.Join("\n", _lines.Select(l => l.Text));

    /// <summary>
    /// Puts the strip on the scene's UI root, hidden. Call it before the module first starts: made
    /// then, it is the shell's, and a live reload never sweeps it away. Without a UI root the
    /// lines are only kept.
    /// </summary>
    public void PlaceOn(Scene scene)
    {
        if (scene.Find(ModuleContract.UIRootObject) is not { IsUi: true } ui) return;
        var back = UiFactory.Panel(ui.Node, "ErrorStrip", UiPlace.Across(UiAnchor.Bottom, 60, left: 8, right: 8, offsetY: -8),
            new Color(0.25f, 0.02f, 0.04f, 0.92f), corner: 6);
        back.raycastTarget = false;
        _strip = back.SceneObject;
        _label = UiFactory.Label(_strip.Node, "Text", UiPlace.Fill(new UiMargins(12, 4, 12, 4)), "", 18, new Color(1f, 0.78f, 0.78f), wrap: true);
        _label.raycastTarget = false;
        Refresh();
    }

    /// <summary>Sets the line of <paramref name="source"/>, replacing its earlier one.</summary>
    public void Show(string source, string text)
    {
        int i = _lines.FindIndex(l => l.Source == source);
        if (i >= 0) _lines[i] = (source, text);
        else _lines.Add((source, text));
        Refresh();
    }

    /// <summary>Removes the line of <paramref name="source"/>, if it has one.</summary>
    public void Clear(string source)
    {
        if (_lines.RemoveAll(l => l.Source == source) > 0) Refresh();
    }

    private void Refresh()
    {
        if (_strip == null || _label == null) return;
        _label.text = Text;
        if (Showing) _strip.Node.SiblingIndex = int.MaxValue; // drawn after (above) the module's UI
        _strip.SetActive(Showing);
    }
}
