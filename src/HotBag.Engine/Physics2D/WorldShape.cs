using System.Numerics;

namespace HotBag.Engine;

/// <summary>
/// A collider placed in the world: a circle, or a box as four corners in order (a
/// parallelogram when a rotated parent scales unevenly).
/// </summary>
internal struct WorldShape
{
    public bool IsCircle;
    public Vector2 Center;
    public float Radius;
    public Vector2 C0, C1, C2, C3;
    public Bounds2D Bounds;

    public static WorldShape Circle(Vector2 center, float radius) => new()
    {
        IsCircle = true,
        Center = center,
        Radius = radius,
        Bounds = Bounds2D.FromCenter(center, new Vector2(radius)),
    };

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/> in the local frame of <paramref name="toWorld"/>.</summary>
    public static WorldShape Box(Vector2 center, Vector2 size, in Matrix3x2 toWorld)
    {
        var half = size * 0.5f;
        var shape = new WorldShape
        {
            C0 = Vector2.Transform(center + new Vector2(-half.X, -half.Y), toWorld),
            C1 = Vector2.Transform(center + new Vector2(half.X, -half.Y), toWorld),
            C2 = Vector2.Transform(center + new Vector2(half.X, half.Y), toWorld),
            C3 = Vector2.Transform(center + new Vector2(-half.X, half.Y), toWorld),
        };
        shape.Center = (shape.C0 + shape.C2) * 0.5f;
        shape.Bounds = new Bounds2D(
            Vector2.Min(Vector2.Min(shape.C0, shape.C1), Vector2.Min(shape.C2, shape.C3)),
            Vector2.Max(Vector2.Max(shape.C0, shape.C1), Vector2.Max(shape.C2, shape.C3)));
        return shape;
    }
}
