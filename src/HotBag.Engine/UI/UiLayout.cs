using System.Numerics;

namespace HotBag.Engine;

/// <summary>
/// Places UI rectangles on the screen. A canvas covers the screen. A child's anchor is a point
/// of its parent's rectangle; its local position (canvas units, y down) is measured from there,
/// and its pivot is the point of its own rectangle that sits at that position. Sizes and
/// positions are multiplied by the canvas scale factor and the node's local scale.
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

    /// <summary>The rectangle of a child, given its parent's rectangle and the canvas scale.</summary>
    public static UiRect ChildRect(UiNode node, UiRect parentRect, float scale)
    {
        var anchorPoint = parentRect.Min + node.Anchor * parentRect.Size;
        var position = anchorPoint + node.LocalPosition * scale;
        var size = node.Size * Vector2.Abs(node.LocalScale) * scale;
        var min = position - node.Pivot * size;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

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
