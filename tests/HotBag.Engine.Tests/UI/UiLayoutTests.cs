/*
 * Checks the arithmetic that turns anchor, pivot, position and size into a screen rectangle, and
 * the canvas scaling and image filling that go with it. Build makes a canvas with one child, and
 * the tests compare UiLayout.ScreenRect with rectangles in pixels. One test also asks UiSystem
 * what it would draw, to show that drawing uses the same rectangle. Except for the image fill,
 * which is plain arithmetic, the tests need a live loop before they make scene objects.
 */
using System.Numerics;
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.UI;

public sealed class UiLayoutTests
{
    /// <summary>
    /// The caller must already hold a running loop. The child gets its parent first and its
    /// placement afterwards, in canvas units.
    /// </summary>
    private static (SceneObject Canvas, SceneObject Child) Build(float scale, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var canvasObject = new SceneObject("UI", ui: true);
        canvasObject.AddComponent<Canvas>().scaleFactor = scale;
        var child = new SceneObject("Child", ui: true);
        child.Node.SetParent(canvasObject.Node, false);
        var node = child.UiNode;
        (node.Anchor, node.Pivot, node.LocalPosition, node.Size) = (anchor, pivot, position, size);
        return (canvasObject, child);
    }

    /// <summary>
    /// The pivot point of the child is put at the anchor point of the parent plus the position, and
    /// the result is multiplied by the scale. In the third row the canvas is 640 × 360 units, so
    /// its centre is (320, 180); less half the size that is (270, 155), or (540, 310) px. In the
    /// fourth it is 2560 × 1440 units: 2560 - 10 - 100 = 2450, or 1225 px.
    /// </summary>
    public static TheoryData<float, Vector2, Vector2, Vector2, Vector2, UiRect> Cases => new()
    {
        // scale, anchor, pivot, position, size -> rectangle on a 1280x720 screen
        { 1f, new(0, 0), new(0, 0), new(10, 20), new(100, 50), new UiRect(10, 20, 100, 50) },
        { 2f, new(0, 0), new(0, 0), new(10, 20), new(100, 50), new UiRect(20, 40, 200, 100) },
        { 2f, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new UiRect(540, 310, 200, 100) },
        { 0.5f, new(1, 1), new(1, 1), new(-10, -10), new(100, 100), new UiRect(1225, 665, 50, 50) },
        { 1.5f, new(1, 0), new(1, 0), new(-20, 0), new(200, 40), new UiRect(950, 0, 300, 60) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_child_rectangle_is_laid_out_in_canvas_units_times_the_scale_factor(float scale, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, UiRect expected)
    {
        using var t = new TestLoop();
        var (_, child) = Build(scale, anchor, pivot, position, size);
        var rect = UiLayout.ScreenRect(child.UiNode);
        Assert.Equal(expected.X, rect.X, 3);
        Assert.Equal(expected.Y, rect.Y, 3);
        Assert.Equal(expected.Width, rect.Width, 3);
        Assert.Equal(expected.Height, rect.Height, 3);
    }

    [Fact]
    public void Nested_rectangles_and_the_canvas_size_follow_the_scale_factor()
    {
        using var t = new TestLoop();
        var (canvas, panel) = Build(2f, new(0, 0), new(0, 0), new(100, 100), new(200, 100));
        var button = new SceneObject("Button", ui: true);
        // The button hangs from the panel's bottom right corner, (300, 200) in canvas units. Its
        // own corner is at (290, 190), so it starts at (240, 170), which the scale of 2 turns into
        // (480, 340) px.
        button.Node.SetParent(panel.Node, false);
        (button.UiNode.Anchor, button.UiNode.Pivot, button.UiNode.LocalPosition, button.UiNode.Size) = (new(1, 1), new(1, 1), new(-10, -10), new(50, 20));

        Assert.Equal(new UiRect(200, 200, 400, 200), UiLayout.ScreenRect(panel.UiNode));
        Assert.Equal(new UiRect(480, 340, 100, 40), UiLayout.ScreenRect(button.UiNode));
        Assert.Equal(new Vector2(640, 360), canvas.GetComponent<Canvas>()!.UnitSize);

        var items = t.Loop.System<UiSystem>().Collect();
        Assert.Empty(items); // no graphics yet: layout alone draws nothing
        // An Image makes the button something to draw. The canvas and the panel still have no
        // graphic, so exactly one item is expected.
        button.AddComponent<Image>();
        Assert.Equal(new UiRect(480, 340, 100, 40), Assert.Single(t.Loop.System<UiSystem>().Collect()).Rect);
    }

    /// <summary>
    /// With matchHeight at 1 only the height counts: 1440 / 720 = 2. The 640 × 720 row keeps scale
    /// 1 although only half the reference width fits on it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 720, 1f)]
    public void Scaling_to_fit_the_height_of_a_reference_size(int width, int height, float expected)
    {
        using var loop = new EngineLoop(new HeadlessBackend(width, height), new ManualClock());
        var canvas = new SceneObject("UI", ui: true).AddComponent<Canvas>();
        canvas.ScaleToFit(new Vector2(1280, 720), matchHeight: 1);
        Assert.Equal(expected, canvas.scaleFactor, 4);
    }

    /// <summary>
    /// A vertical fill keeps the foot of the image, so its top moves down: 20 + 100 × 0.75 = 95.
    /// Without a fill mode the amount is ignored, and an amount above 1 counts as 1.
    /// </summary>
    [Fact]
    public void The_fill_amount_keeps_the_left_or_bottom_part_of_an_image()
    {
        var r = new UiRect(10, 20, 200, 100);
        Assert.Equal(new UiRect(10, 20, 50, 100), Image.FilledRect(r, ImageFill.Horizontal, 0.25f));
        Assert.Equal(new UiRect(10, 95, 200, 25), Image.FilledRect(r, ImageFill.Vertical, 0.25f));
        Assert.Equal(r, Image.FilledRect(r, ImageFill.None, 0.25f));
        Assert.Equal(new UiRect(10, 20, 200, 100), Image.FilledRect(r, ImageFill.Horizontal, 7f));
    }
}
