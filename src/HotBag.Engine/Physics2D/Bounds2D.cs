using System.Numerics;

namespace HotBag.Engine;

/// <summary>An axis-aligned rectangle in world units.</summary>
public readonly record struct Bounds2D(Vector2 Min, Vector2 Max)
{
    public Vector2 Size => Max - Min;
    public Vector2 Center => (Min + Max) * 0.5f;

    public static Bounds2D FromCenter(Vector2 center, Vector2 halfExtents) => new(center - halfExtents, center + halfExtents);

    /// <summary>True when the two share area; touching edges do not count.</summary>
    public bool Overlaps(in Bounds2D other) =>
        Min.X < other.Max.X && other.Min.X < Max.X && Min.Y < other.Max.Y && other.Min.Y < Max.Y;

    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;
}
