/*
 * Decides whether two placed shapes overlap and whether a shape holds a point, working only on
 * world-space values already stored in each WorldShape. Overlaps rejects on bounds first, then
 * picks a circle, mixed or box test by the shapes' kinds. The mixed test reuses Contains and then
 * measures to the box's edges. Box code relies on C0 to C3 running around the outline in order, in
 * either direction. No state is kept between calls.
 */
using System.Numerics;

namespace HotBag.Engine;

/// <summary>
/// Exact tests between placed shapes. Shapes overlap when they share area, so tiles that
/// only touch along an edge do not; a point on an outline is inside.
/// </summary>
internal static class ShapeOverlap
{
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (!a.Bounds.Overlaps(b.Bounds)) return false;
        if (a.IsCircle && b.IsCircle)
        {
            float reach = a.Radius + b.Radius;
            // Strict comparison on squares: radii 1 and 2 with centres 3 apart give 9 < 9, so
            // touching circles do not overlap.
            return Vector2.DistanceSquared(a.Center, b.Center) < reach * reach;
        }
        if (a.IsCircle) return CircleOverlapsBox(a, b);
        if (b.IsCircle) return CircleOverlapsBox(b, a);
        return BoxesOverlap(a, b);
    }

    public static bool Contains(in WorldShape shape, Vector2 point)
    {
        if (shape.IsCircle) return Vector2.DistanceSquared(shape.Center, point) <= shape.Radius * shape.Radius;
        if (!shape.Bounds.Contains(point)) return false; // also settles boxes squashed to a point
        float s0 = Cross(shape.C1 - shape.C0, point - shape.C0);
        float s1 = Cross(shape.C2 - shape.C1, point - shape.C1);
        float s2 = Cross(shape.C3 - shape.C2, point - shape.C2);
        float s3 = Cross(shape.C0 - shape.C3, point - shape.C3);
        // Both signs are accepted because a mirroring scale reverses the corner order.
        return (s0 >= 0 && s1 >= 0 && s2 >= 0 && s3 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0 && s3 <= 0);
    }

    private static bool CircleOverlapsBox(in WorldShape circle, in WorldShape box)
    {
        // Without this, a zero-radius circle centred in the box would count as sharing area.
        if (circle.Radius <= 0) return false;
        // Catches a circle deep inside the box, farther than its radius from every edge.
        if (Contains(box, circle.Center)) return true;
        float r2 = circle.Radius * circle.Radius;
        return DistanceSquaredToSegment(circle.Center, box.C0, box.C1) < r2
            || DistanceSquaredToSegment(circle.Center, box.C1, box.C2) < r2
            || DistanceSquaredToSegment(circle.Center, box.C2, box.C3) < r2
            || DistanceSquaredToSegment(circle.Center, box.C3, box.C0) < r2;
    }

    /// <summary>Separating axes: the edge normals of both parallelograms, two per shape.</summary>
    private static bool BoxesOverlap(in WorldShape a, in WorldShape b) =>
        !Separates(Perpendicular(a.C1 - a.C0), a, b) && !Separates(Perpendicular(a.C2 - a.C1), a, b)
        && !Separates(Perpendicular(b.C1 - b.C0), a, b) && !Separates(Perpendicular(b.C2 - b.C1), a, b);

    private static bool Separates(Vector2 axis, in WorldShape a, in WorldShape b)
    {
        var (minA, maxA) = Project(axis, a);
        var (minB, maxB) = Project(axis, b);
        // A collapsed edge gives a zero axis; both ranges become 0 to 0 and separate, so a box
        // without area overlaps nothing.
        return maxA <= minB || maxB <= minA;
    }

    private static (float Min, float Max) Project(Vector2 axis, in WorldShape s)
    {
        float p0 = Vector2.Dot(axis, s.C0), p1 = Vector2.Dot(axis, s.C1), p2 = Vector2.Dot(axis, s.C2), p3 = Vector2.Dot(axis, s.C3);
        return (MathF.Min(MathF.Min(p0, p1), MathF.Min(p2, p3)), MathF.Max(MathF.Max(p0, p1), MathF.Max(p2, p3)));
    }

    private static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment: from (0,0) to (4,0), point (6,1) gives
        // 24/16, clamped to 1, and squared distance 5.
        float t = lengthSquared == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0, 1);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    private static Vector2 Perpendicular(Vector2 v) => new(-v.Y, v.X);
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
