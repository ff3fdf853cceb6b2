using System.Numerics;

namespace HotBag.Engine.Tests.UI;

/// <summary>A log box 200 × 100 units at scale 1 with 10-unit text: lines 12 apart, 7 whole lines inside the padding.</summary>
public sealed class LogViewTests
{
    private static (TestLoop Loop, Text Text, LogView View) Build()
    {
        var t = new TestLoop();
        var canvas = new SceneObject("UI", ui: true);
        canvas.AddComponent<Canvas>();
        var text = UiFactory.LogBox(canvas.Node, "Log", UiPlace.TopLeft(20, 20, 200, 100), fontSize: 10);
        return (t, text, text.Node.Parent!.Parent!.SceneObject.GetComponent<LogView>()!);
    }

    private static void Append(TestLoop t, Text text, int from, int count)
    {
        for (int i = from; i < from + count; i++) text.text += $"line {i}\n";
        t.Frames(1);
    }

    [Fact]
    public void The_box_shows_whole_lines_only_and_follows_the_newest()
    {
        var (t, text, view) = Build();
        using var _ = t;
        Append(t, text, 0, 20);

        Assert.Equal(7, view.VisibleLines); // (84 - 10) / 12 + 1 whole lines in 100 - 2 × 8
        var area = UiLayout.ScreenRect((UiNode)text.Node.Parent!);
        var lines = UiLayout.ScreenRect(text.UiNode);
        float lineHeight = 12;
        // The clipped area ends at the foot of its last whole line, before the next line starts.
        Assert.Equal(10 + lineHeight * 6, area.Height, 3);
        Assert.True(area.Bottom < UiLayout.ScreenRect((UiNode)view.Node).Bottom);
        // Its top is a line's top: the text is moved by whole lines.
        float shift = (area.Y - lines.Y) / lineHeight;
        Assert.Equal(MathF.Round(shift), shift, 3);
        // The trailing line feed leaves an empty last line; the newest text is just above it.
        Assert.Equal("line 19", view.VisibleLine(view.VisibleLines - 2));
    }

    [Fact]
    public void Wheel_and_drag_scroll_by_whole_lines_and_stop_at_the_ends()
    {
        var (t, text, view) = Build();
        using var _ = t;
        Append(t, text, 0, 20);
        int last = view.LastFirstLine;

        view.OnScroll(1);
        Assert.Equal(last - 3, view.FirstLine);
        view.OnDrag(new PointerEvent(0, Vector2.Zero, Vector2.Zero, new Vector2(0, 5)));
        Assert.Equal(last - 3, view.FirstLine); // less than a line: nothing yet
        view.OnDrag(new PointerEvent(0, Vector2.Zero, Vector2.Zero, new Vector2(0, 20)));
        Assert.Equal(last - 5, view.FirstLine); // 25 px: two lines
        view.OnScroll(100);
        Assert.Equal(0, view.FirstLine);

        // Scrolled back, new lines do not pull the view down; at the end again, they do.
        Append(t, text, 20, 5);
        Assert.Equal(0, view.FirstLine);
        view.OnScroll(-100);
        Append(t, text, 25, 5);
        Assert.Equal(view.LastFirstLine, view.FirstLine);
        Assert.Equal("line 29", view.VisibleLine(view.VisibleLines - 2));
    }

    [Fact]
    public void A_long_line_wraps_at_the_box_width()
    {
        var (t, text, view) = Build();
        using var _ = t;
        text.text = new string('字', 40); // 40 × 10 units in 184 units of width: 18 a line
        t.Frames(1);
        Assert.Equal(3, view.LineCount);
        Assert.Equal(new string('字', 18), view.VisibleLine(0));
    }
}
