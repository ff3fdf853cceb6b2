/*
 * Checks where the UI layout puts rectangles on a screen measured in pixels when places and sizes
 * are given in canvas units. A loop on a backend of known size and a canvas come first, then nodes
 * under the canvas, whose screen rectangles are compared with ones worked out by hand. Y grows
 * downwards from the top left, and one unit covers scaleFactor pixels. Layout is read without
 * stepping the loop, except after a screen resize, which the canvases follow on the next step.
 */
using System.Numerics;

namespace HotBag.Engine.Tests.UI;

public sealed class UiAnchoringTests
{
    /// <summary>
    /// Places one child directly under the canvas, so its parent area is the screen divided by the
    /// scale: 1000 x 600 at scale 2 gives 500 x 300 units.
    /// </summary>
    private static UiRect Layout(int width, int height, float scale, UiPlace place)
    {
        using var loop = new EngineLoop(new HeadlessBackend(width, height), new ManualClock());
        var canvas = new SceneObject("UI", ui: true);
        canvas.AddComponent<Canvas>().scaleFactor = scale;
        var child = UiFactory.Rect(canvas.Node, "Child", place);
        return UiLayout.ScreenRect((UiNode)child.Node);
    }

    /// <summary>
    /// Places are in units, expected rectangles in pixels. Top right at scale 2: the right edge is
    /// 1000 - 10 * 2 = 980, so x is 980 - 100 * 2 = 780. Filling takes left, top, right, bottom:
    /// the width is 1000 - (1 + 3) * 2 = 992. Margins wider than the parent stop the size at 0 and
    /// leave the corner at 80.
    /// </summary>
    public static TheoryData<string, int, int, float, UiPlace, UiRect> Places => new()
    {
        // a 100 x 40 rectangle pinned 10 units in from each corner and edge, at scale 2
        { "top left", 1000, 600, 2, UiPlace.At(UiAnchor.TopLeft, new(10, 10), new(100, 40)), new(20, 20, 200, 80) },
        { "top right", 1000, 600, 2, UiPlace.At(UiAnchor.TopRight, new(-10, 10), new(100, 40)), new(780, 20, 200, 80) },
        { "bottom left", 1000, 600, 2, UiPlace.At(UiAnchor.BottomLeft, new(10, -10), new(100, 40)), new(20, 500, 200, 80) },
        { "bottom right", 1000, 600, 2, UiPlace.At(UiAnchor.BottomRight, new(-10, -10), new(100, 40)), new(780, 500, 200, 80) },
        { "right edge", 1000, 600, 2, UiPlace.At(UiAnchor.Right, new(-10, 0), new(100, 40)), new(780, 260, 200, 80) },
        { "bottom edge", 1000, 600, 2, UiPlace.At(UiAnchor.Bottom, new(0, -10), new(100, 40)), new(400, 500, 200, 80) },
        { "centre", 1000, 600, 2, UiPlace.At(UiAnchor.Center, Vector2.Zero, new(100, 40)), new(400, 260, 200, 80) },
        // stretched: the margins stay, the length follows the screen
        { "across the top", 1000, 600, 2, UiPlace.Across(UiAnchor.Top, 40, left: 5, right: 15, offsetY: 3), new(10, 6, 960, 80) },
        { "across the top, wider screen", 2400, 600, 2, UiPlace.Across(UiAnchor.Top, 40, left: 5, right: 15, offsetY: 3), new(10, 6, 2360, 80) },
        { "across the bottom", 1000, 600, 1, UiPlace.Across(UiAnchor.Bottom, 30, left: 10, right: 10), new(10, 570, 980, 30) },
        { "along the right", 1000, 600, 1, UiPlace.Along(UiAnchor.Right, 200, top: 50, bottom: 20), new(800, 50, 200, 530) },
        { "filling", 1000, 600, 2, UiPlace.Fill(new UiMargins(1, 2, 3, 4)), new(2, 4, 992, 588) },
        { "margins wider than the parent", 100, 100, 1, UiPlace.Fill(UiMargins.All(80)), new(80, 80, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_rectangle_pinned_to_a_corner_or_edge_or_stretched_keeps_its_distance_from_the_edges(
        string place, int width, int height, float scale, UiPlace at, UiRect expected)
    {
        var rect = Layout(width, height, scale, at);
        Assert.True(Near(expected, rect), $"{place}: {rect}, expected {expected}");
    }

    /// <summary>
    /// The bar's width comes from its margins, 1280 - 6 - 6 = 1268 units, and the button hangs on
    /// the right edge of that result.
    /// </summary>
    [Fact]
    public void A_stretched_node_reports_its_laid_out_size_and_its_children_follow_it()
    {
        using var loop = new EngineLoop(new HeadlessBackend(1024, 768), new ManualClock());
        var canvas = new SceneObject("UI", ui: true);
        canvas.AddComponent<Canvas>().scaleFactor = 0.8f;
        var bar = UiFactory.Rect(canvas.Node, "Bar", UiPlace.Across(UiAnchor.Top, 46, left: 6, right: 6, offsetY: 6));
        var pause = UiFactory.Rect(bar.Node, "Pause", UiPlace.At(UiAnchor.Right, new(-8, 0), new(96, 36)));

        var barRect = UiLayout.ScreenRect((UiNode)bar.Node);
        Assert.Equal(1280 - 12, ((UiNode)bar.Node).Size.X, 3); // 1024 px / 0.8 = 1280 units
        var pauseRect = UiLayout.ScreenRect((UiNode)pause.Node);
        // The bar ends at 1024 - 4.8 = 1019.2 pixels, and the button 6.4 before it, at 1012.8.
        Assert.Equal(barRect.Right - 8 * 0.8f, pauseRect.Right, 3);
        Assert.True(pauseRect.Right <= 1024 && pauseRect.X >= 0);
    }

    /// <summary>
    /// Only the template is given the stretch, so the copy can have it from Instantiate alone. At
    /// one pixel to the unit it is 800 - 4 - 4 = 792 wide with its top at 600 - 20 = 580.
    /// </summary>
    [Fact]
    public void A_template_keeps_its_stretch_when_copied()
    {
        using var loop = new EngineLoop(new HeadlessBackend(800, 600), new ManualClock());
        var template = SceneObject.CreateTemplate("Strip", ui: true);
        UiPlace.Across(UiAnchor.Bottom, 20, left: 4, right: 4).ApplyTo((UiNode)template.Node);
        var canvas = new SceneObject("UI", ui: true);
        canvas.AddComponent<Canvas>();
        var copy = SceneObject.Instantiate(template);
        copy.Node.SetParent(canvas.Node, false);
        Assert.Equal(new UiRect(4, 580, 792, 20), UiLayout.ScreenRect((UiNode)copy.Node));
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, so the tighter side shows exactly
    /// the reference and the other side more. For 1024 x 768 the ratios are 0.8 and 1.067, which
    /// gives 0.8 and 1280 x 960 units.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1024, 768, 0.8f, 1280, 960)]
    [InlineData(2400, 1080, 1.5f, 1600, 720)]
    [InlineData(720, 1280, 0.5625f, 1280, 2275.556f)]
    public void Scaling_to_show_a_reference_size_keeps_all_of_it_on_screen(int width, int height, float scale, float unitsWide, float unitsHigh)
    {
        using var loop = new EngineLoop(new HeadlessBackend(width, height), new ManualClock());
        var canvas = new SceneObject("UI", ui: true).AddComponent<Canvas>();
        canvas.ScaleToShow(new Vector2(1280, 720));
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(unitsWide, canvas.UnitSize.X, 2);
        Assert.Equal(unitsHigh, canvas.UnitSize.Y, 2);
    }

    private sealed class ResizedBackend : IBackend
    {
        public int ScreenWidth { get; set; } = 1280;
        public int ScreenHeight { get; set; } = 720;
        public bool CloseRequested => false;
        public void PollInput(EngineLoop loop) { }
        public void Render(EngineLoop loop) { }
        public void Dispose() { }
    }

    /// <summary>
    /// With matchHeight at 1 the fitted canvas follows the height alone, 768 / 720. The corner node
    /// under the shown canvas sits 10 * 0.8 = 8 pixels in and measures 80 x 40, hence 1024 - 88 and
    /// 768 - 48.
    /// </summary>
    [Fact]
    public void A_scaled_canvas_follows_a_resized_screen_and_a_set_factor_stays()
    {
        var backend = new ResizedBackend();
        using var loop = new EngineLoop(backend, new ManualClock());
        var shown = new SceneObject("Shown", ui: true).AddComponent<Canvas>();
        shown.ScaleToShow(new Vector2(1280, 720));
        var fitted = new SceneObject("Fitted", ui: true).AddComponent<Canvas>();
        fitted.ScaleToFit(new Vector2(1280, 720), matchHeight: 1);
        var fixedScale = new SceneObject("Fixed", ui: true).AddComponent<Canvas>();
        fixedScale.scaleFactor = 2;
        var corner = new SceneObject("Corner", ui: true);
        corner.Node.SetParent(shown.Node, false);
        UiPlace.At(UiAnchor.BottomRight, new(-10, -10), new(100, 50)).ApplyTo(corner.UiNode);

        (backend.ScreenWidth, backend.ScreenHeight) = (1024, 768);
        // The size changed after the canvases were set up, so their scales are checked only once
        // this step has run.
        loop.Step(0.01);
        Assert.Equal(0.8f, shown.scaleFactor, 4);
        Assert.Equal(768f / 720, fitted.scaleFactor, 4);
        Assert.Equal(2f, fixedScale.scaleFactor);
        Assert.True(Near(new UiRect(1024 - 88, 768 - 48, 80, 40), UiLayout.ScreenRect(corner.UiNode)), UiLayout.ScreenRect(corner.UiNode).ToString());
    }

    /// <summary>
    /// Allows a thousandth of a pixel per component, since factors such as 0.8 have no exact float
    /// value.
    /// </summary>
    private static bool Near(UiRect a, UiRect b) =>
        MathF.Abs(a.X - b.X) < 1e-3 && MathF.Abs(a.Y - b.Y) < 1e-3 && MathF.Abs(a.Width - b.Width) < 1e-3 && MathF.Abs(a.Height - b.Height) < 1e-3;
}
