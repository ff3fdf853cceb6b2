namespace HotBag.Engine;

/// <summary>
/// A box of text that grows at its end, such as a log. It shows whole lines only: the lines sit in
/// a clipped area as high as the lines that fit, and it scrolls by whole lines with the wheel or a
/// drag. While the last line is in sight it stays in sight as lines are added.
/// The text is a child of the clipped area, itself a child of this component's object; a
/// <see cref="UiFactory.LogBox"/> builds all three.
/// </summary>
public sealed class LogView : Component, IDragHandler, IScrollHandler
{
    /// <summary>The log's text; it wraps at the box's width.</summary>
    public Text? text;
    /// <summary>Space between the box's edges and the lines, in canvas units.</summary>
    public float padding = 8;
    public int linesPerNotch = 3;

    private readonly TextLayout _layout = new();
    private bool _followEnd = true;
    private float _dragPixels;

    /// <summary>Index of the first line in sight (lines as wrapped).</summary>
    public int FirstLine { get; private set; }
    /// <summary>How many whole lines the box shows.</summary>
    public int VisibleLines { get; private set; } = 1;
    /// <summary>Lines of the text as wrapped in the box.</summary>
    public int LineCount => _layout.Lines.Count;
    public int LastFirstLine => Math.Max(0, LineCount - VisibleLines);

    /// <summary>The text of a line in sight, 0 being the first one shown.</summary>
    public string VisibleLine(int index)
    {
        var line = _layout.Lines[FirstLine + index];
        var sb = new System.Text.StringBuilder();
        for (int i = line.Start; i < line.End; i++) sb.Append(char.ConvertFromUtf32(_layout.Runes[i]));
        return sb.ToString().TrimEnd();
    }

    public void OnDrag(PointerEvent e)
    {
        if (_layout.LineHeight <= 0) return;
        _dragPixels += e.Delta.Y;
        int lines = (int)(_dragPixels / _layout.LineHeight);
        _dragPixels -= lines * _layout.LineHeight;
        ScrollTo(FirstLine - lines);
    }

    public void OnScroll(float delta) => ScrollTo(FirstLine - (int)MathF.Round(delta * linesPerNotch));

    /// <summary>Shows the lines from <paramref name="firstLine"/> (clamped to the lines there are).</summary>
    public void ScrollTo(int firstLine)
    {
        FirstLine = Math.Clamp(firstLine, 0, LastFirstLine);
        _followEnd = FirstLine >= LastFirstLine;
        Place();
    }

    protected internal override void FrameTick() => Refresh();

    /// <summary>Lays the text out again in the box; called every frame.</summary>
    public void Refresh()
    {
        if (text is null || text.Node.Parent is not UiNode area || Node is not UiNode box) return;
        var rect = UiLayout.ScreenRect(box);
        float scale = UiLayout.ScaleOf(box);
        _layout.Lay(text, rect.Width - 2 * padding * scale, scale, TextMeasure.Of(SceneObject.Scene?.Loop));
        float inner = rect.Height - 2 * padding * scale;
        VisibleLines = Math.Max(1, (int)MathF.Floor((inner - _layout.PixelSize) / _layout.LineHeight) + 1);
        FirstLine = _followEnd ? LastFirstLine : Math.Min(FirstLine, LastFirstLine);
        Place();
    }

    private void Place()
    {
        if (text is null || text.Node.Parent is not UiNode area) return;
        float scale = UiLayout.ScaleOf(area);
        float lineHeight = _layout.LineHeight / scale;
        area.Stretch = UiStretch.Horizontal;
        area.Margins = new UiMargins(padding, 0, padding, 0);
        area.Anchor = area.Pivot = UiAnchor.Top;
        area.LocalPosition = new(0, padding);
        // Down to the foot of the last whole line: the next line starts below the area.
        area.Size = new(area.Size.X, (_layout.PixelSize + _layout.LineHeight * (VisibleLines - 1)) / scale);
        var node = text.UiNode;
        node.Stretch = UiStretch.Horizontal;
        node.Margins = default;
        node.Anchor = node.Pivot = UiAnchor.Top;
        node.LocalPosition = new(0, -FirstLine * lineHeight);
        node.Size = new(node.Size.X, MathF.Max(area.Size.Y, _layout.BlockHeight / scale));
    }
}
