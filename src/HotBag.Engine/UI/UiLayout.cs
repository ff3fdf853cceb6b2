using System.Numerics;

namespace HotBag.Engine;

/// <summary>
/// Places UI rectangles on the screen. A canvas covers the screen. A child's anchor is a point
/// of its parent's rectangle; its local position (canvas units, y down) is measured from there,
/// and its pivot is the point of its own rectangle that sits at that position. Sizes and
/// positions are multiplied by the canvas scale factor and the node's local scale. Along a
/// stretched axis the rectangle spans its parent instead, less its margins.
/// </summary>
public static class UiLayout
{
    /// <summary>The rectangle of the node in screen pixels; a node outside any canvas is laid out at scale 1 on the screen.</summary>
    public static UiRect ScreenRect(UiNode node)
    {
        if (node.SceneObject.GetComponent<Canvas>() is not null || node.Parent is not UiNode parent)
            return CanvasRect(node);
        return ChildRect(node, ScreenRect(parent), ScaleOf(parent));
    }

    /// <summary>The rectangle of a child, given its parent's rectangle and the canvas scale. A stretched
    /// axis spans the parent less the margins, and the node's size along it is kept at that length, so
    /// code that reads <see cref="UiNode.Size"/> (scroll views, logs) sees the laid-out rectangle.</summary>
    public static UiRect ChildRect(UiNode node, UiRect parentRect, float scale)
    {
        var anchorPoint = parentRect.Min + node.Anchor * parentRect.Size;
        var position = anchorPoint + node.LocalPosition * scale;
        var size = node.Size * Vector2.Abs(node.LocalScale) * scale;
        var min = position - node.Pivot * size;
        if (node.Stretch == UiStretch.None) return new UiRect(min.X, min.Y, size.X, size.Y);

        var m = node.Margins;
        if (node.Stretch.HasFlag(UiStretch.Horizontal))
            (min.X, size.X) = Span(parentRect.X, parentRect.Width, m.Left, m.Right, scale);
        if (node.Stretch.HasFlag(UiStretch.Vertical))
            (min.Y, size.Y) = Span(parentRect.Y, parentRect.Height, m.Top, m.Bottom, scale);
        if (scale > 0)
            node.Size = new Vector2(
                node.Stretch.HasFlag(UiStretch.Horizontal) ? size.X / scale : node.Size.X,
                node.Stretch.HasFlag(UiStretch.Vertical) ? size.Y / scale : node.Size.Y);
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    private static (float Start, float Length) Span(float parentStart, float parentLength, float before, float after, float scale) =>
        (parentStart + before * scale, MathF.Max(0, parentLength - (before + after) * scale));

    /// <summary>Pixels per canvas unit for the node: the scale factor of its nearest canvas.</summary>
    public static float ScaleOf(Node node)
    {
        for (Node? n = node; n is not null; n = n.Parent)
            if (n.SceneObject.GetComponent<Canvas>() is { } c) return c.SafeScale;
        return 1f;
    }

    private static UiRect CanvasRect(UiNode node)
    {
        if (node.SceneObject.GetComponent<Canvas>() is { } canvas)
            node.Size = canvas.UnitSize;
        return new UiRect(0, 0, Screen.Width, Screen.Height);
    }
}
