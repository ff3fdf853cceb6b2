using System.Numerics;

namespace HotBag.Engine;

/// <summary>The axes along which a UI rectangle spans its parent.</summary>
[Flags]
public enum UiStretch
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Both = Horizontal | Vertical,
}

/// <summary>Distances from a parent's edges, in canvas units.</summary>
public readonly record struct UiMargins(float Left, float Top, float Right, float Bottom)
{
    /// <summary>The same distance from every edge.</summary>
    public static UiMargins All(float margin) => new(margin, margin, margin, margin);
}

/// <summary>The points of a rectangle a child can be anchored to: its corners, the middles of its edges and its centre.</summary>
public static class UiAnchor
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}

/// <summary>
/// Where a UI rectangle goes in its parent: pinned to an anchor point with a size, or stretched
/// along one or both axes with margins. <see cref="At"/> puts the same point of the rectangle on
/// the anchor, so a rectangle pinned to a corner or an edge stays inside the parent, and the
/// offset moves it from there (canvas units, y down).
/// </summary>
public readonly record struct UiPlace(Vector2 Anchor, Vector2 Pivot, Vector2 Offset, Vector2 Size,
    UiStretch Stretch = UiStretch.None, UiMargins Margins = default)
{
    /// <summary>Pinned at <paramref name="anchor"/> of the parent by the same point of its own.</summary>
    public static UiPlace At(Vector2 anchor, Vector2 offset, Vector2 size) => new(anchor, anchor, offset, size);

    /// <summary>Pinned by its top-left corner at (x, y) from the parent's top-left corner.</summary>
    public static UiPlace TopLeft(float x, float y, float width, float height) => At(UiAnchor.TopLeft, new(x, y), new(width, height));

    /// <summary>Covering the parent, less the margins.</summary>
    public static UiPlace Fill(UiMargins margins = default) => new(UiAnchor.Center, UiAnchor.Center, Vector2.Zero, Vector2.Zero, UiStretch.Both, margins);

    /// <summary>As wide as the parent less the side margins, <paramref name="height"/> high, pinned vertically at
    /// <paramref name="edge"/>'s height (<see cref="UiAnchor.Top"/>, <see cref="UiAnchor.Center"/> or <see cref="UiAnchor.Bottom"/>).</summary>
    public static UiPlace Across(Vector2 edge, float height, float left = 0, float right = 0, float offsetY = 0) =>
        new(edge, edge, new(0, offsetY), new(0, height), UiStretch.Horizontal, new UiMargins(left, 0, right, 0));

    /// <summary>As high as the parent less the top and bottom margins, <paramref name="width"/> wide, pinned
    /// horizontally at <paramref name="edge"/> (<see cref="UiAnchor.Left"/>, <see cref="UiAnchor.Center"/> or <see cref="UiAnchor.Right"/>).</summary>
    public static UiPlace Along(Vector2 edge, float width, float top = 0, float bottom = 0, float offsetX = 0) =>
        new(edge, edge, new(offsetX, 0), new(width, 0), UiStretch.Vertical, new UiMargins(0, top, 0, bottom));

    /// <summary>Sets the node's anchor, pivot, position, size, stretch and margins.</summary>
    public void ApplyTo(UiNode node)
    {
        node.Anchor = Anchor;
        node.Pivot = Pivot;
        node.LocalPosition = Offset;
        node.Size = Size;
        node.Stretch = Stretch;
        node.Margins = Margins;
    }
}
