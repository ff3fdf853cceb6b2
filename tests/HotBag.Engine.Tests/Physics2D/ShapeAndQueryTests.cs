/*
 * Checks collider shapes, world queries and body movement against values worked out by hand. Box
 * and Circle create a scene object with one collider at a given place, turn and scale. The overlap
 * theory picks a layout by name and tests it from both sides, while the query test asks the world
 * which colliders lie at a point or within an area. The movement test uses a fixed step of 0.1 s,
 * so ten frames make exactly one second of simulation.
 */
using System.Numerics;
using HotBag.Engine.Tests.Support;
using World = HotBag.Engine.Physics2D;

namespace HotBag.Engine.Tests.Physics2D;

public class ShapeAndQueryTests
{
    private static BoxCollider2D Box(Vector2 at, Vector2 size, float rotation = 0, float scale = 1)
    {
        var obj = new SceneObject("box");
        obj.Node.Position = at;
        obj.Node.Rotation = rotation;
        obj.Node.LocalScale = new Vector2(scale);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The vertical scale is half the horizontal one, so the circle is scaled unevenly even at the
    /// default. The radius follows the larger factor.
    /// </summary>
    private static CircleCollider2D Circle(Vector2 at, float radius, float scale = 1)
    {
        var obj = new SceneObject("circle");
        obj.Node.Position = at;
        obj.Node.LocalScale = new Vector2(scale, scale * 0.5f);
        var circle = obj.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        return circle;
    }

    /// <summary>
    /// Only names and expected results are listed here; the shapes are built inside the test once
    /// its loop exists. A name without a matching arm in the switch throws.
    /// </summary>
    public static TheoryData<string, bool> Pairs => new()
    {
        { "boxes side by side touching", false },
        { "boxes overlapping a little", true },
        { "diamond corner short of a square", false },
        { "diamond corner into a square", true },
        { "circle near a box corner, outside", false },
        { "circle over a box edge", true },
        { "circle inside a large box", true },
        { "circles apart", false },
        { "circles overlapping", true },
        { "scaled circle reaching a box", true },
    };

    /// <summary>
    /// Gives each switch arm the same tuple type. Without it a box pair and a circle-box pair would
    /// have different types, and the switch would have no common one.
    /// </summary>
    private static (Collider2D, Collider2D) P(Collider2D a, Collider2D b) => (a, b);

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Shapes_overlap_only_when_they_share_area(string layout, bool overlap)
    {
        using var t = new TestLoop();
        var (a, b) = layout switch
        {
            "boxes side by side touching" => P(Box(Vector2.Zero, Vector2.One), Box(new Vector2(1, 0), Vector2.One)),
            "boxes overlapping a little" => P(Box(Vector2.Zero, Vector2.One), Box(new Vector2(0.99f, 0.5f), Vector2.One)),
            // A unit square turned 45 degrees reaches 0.707 from its centre.
            "diamond corner short of a square" => P(Box(Vector2.Zero, Vector2.One, 45), Box(new Vector2(1.22f, 0), Vector2.One)),
            "diamond corner into a square" => P(Box(Vector2.Zero, Vector2.One, 45), Box(new Vector2(1.19f, 0), Vector2.One)),
            // The corner (0.5, 0.5) is 0.707 from (1, 1): a circle of 0.6 misses even though the bounds meet.
            "circle near a box corner, outside" => P(Circle(new Vector2(1, 1), 0.6f), Box(Vector2.Zero, Vector2.One)),
            "circle over a box edge" => P(Circle(new Vector2(0, 0.9f), 0.5f), Box(Vector2.Zero, Vector2.One)),
            "circle inside a large box" => P(Circle(Vector2.Zero, 0.1f), Box(Vector2.Zero, new Vector2(10, 10))),
            "circles apart" => P(Circle(Vector2.Zero, 0.5f), Circle(new Vector2(1.01f, 0), 0.5f)),
            "circles overlapping" => P(Circle(Vector2.Zero, 0.5f), Circle(new Vector2(0.99f, 0), 0.5f)),
            // Scale (2, 1) takes the larger factor: radius 0.5 becomes 1.
            "scaled circle reaching a box" => P(Circle(Vector2.Zero, 0.5f, scale: 2), Box(new Vector2(1.4f, 0), Vector2.One)),
            _ => throw new ArgumentException(layout),
        };
        // The diamond cases sit on both sides of 0.707 + 0.5 = 1.207, the distance at which the
        // corner meets the square. Asking from both sides covers circle against box as well as box
        // against circle.
        Assert.Equal(overlap, a.Overlaps(b));
        Assert.Equal(overlap, b.Overlaps(a));
    }

    [Fact]
    public void Queries_find_the_colliders_where_their_objects_are_now()
    {
        using var t = new TestLoop();
        var world = t.Loop.System<World>();
        var left = Box(new Vector2(-3, 0), new Vector2(2, 2));
        var right = Circle(new Vector2(3, 0), 1); // scale (1, 0.5): radius stays 1
        var turned = Box(new Vector2(0, 5), new Vector2(4, 0.5f), rotation: 90);
        var results = new List<Collider2D>();

        // The box spans x from -4 to -2 and y from -1 to 1, so this is its exact corner. A point
        // on the border is a hit, although two shapes that only touch do not overlap.
        Assert.Same(left, world.OverlapPoint(new Vector2(-2, 1)));    // on the corner counts
        Assert.Null(world.OverlapPoint(new Vector2(0, 0)));
        Assert.Same(turned, world.OverlapPoint(new Vector2(0, 6.9f))); // turned upright: 4 tall
        // Turned upright, the box is only 0.25 wide to each side of x = 0. If the rotation were
        // ignored, it would reach x = 2 and be found here.
        Assert.Null(world.OverlapPoint(new Vector2(1, 5)));

        // The left box ends at x = -2 and the circle begins at x = 2, both within 2.5. The upright
        // box starts at y = 3 and is missed.
        Assert.Equal(2, world.OverlapCircle(Vector2.Zero, 2.5f, results));
        Assert.Equal(new Collider2D[] { left, right }, results);
        // This area spans x from -3.5 to 3.5 and y from -1.5 to 5.5, which reaches into all three
        // colliders.
        Assert.Equal(3, world.OverlapBox(new Vector2(0, 2), new Vector2(7, 7), 0, results));
        // Turned by 45 degrees, the unit box reaches up to y = 2.707, just short of the upright
        // box at y = 3.
        Assert.Equal(0, world.OverlapBox(new Vector2(0, 2), new Vector2(1, 1), 45, results));

        right.Node.Position = new Vector2(0, 0); // moved since the last step: queries see it at once
        Assert.Same(right, world.OverlapPoint(Vector2.Zero));
        // Disabling the collider takes it out of queries at once, again without a step in between.
        right.enabled = false;
        Assert.Null(world.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void Bodies_move_in_the_fixed_step_by_velocity_force_and_gravity_or_to_where_they_are_sent()
    {
        using var t = new TestLoop(fixedDelta: 0.1);
        var world = t.Loop.System<World>();
        world.Gravity = new Vector2(0, -10);

        var drifter = new SceneObject("drifter").AddComponent<Body2D>();
        drifter.GravityScale = 0;
        drifter.Velocity = new Vector2(2, 0);
        drifter.AngularVelocity = 90;

        var faller = new SceneObject("faller").AddComponent<Body2D>();
        faller.Mass = 2;

        var sent = new SceneObject("sent").AddComponent<Body2D>();
        sent.IsKinematic = true;

        t.Frames(1, 0.1); // starts the components (a loop's first frame has no time, so no step)
        // Start values are read after the starting frame, so the checks below measure only the ten
        // steps that follow.
        var fallerStart = faller.Position;
        float fallerSpeedStart = faller.Velocity.Y;
        var drifterStart = drifter.Position;
        float drifterTurnStart = drifter.Rotation;
        faller.AddForce(new Vector2(4, 0)); // 2 units/s² sideways for one step
        sent.MoveTo(new Vector2(7, 7));
        sent.RotateTo(30);
        t.Frames(10, 0.1);

        // With gravity scaled to 0, the drifter keeps its velocity: 2 units per second and 90
        // degrees per second for one second.
        Assert.Equal(drifterStart.X + 2f, drifter.Position.X, 3);
        Assert.Equal(drifterTurnStart + 90f, drifter.Rotation, 3);
        Assert.Equal(fallerSpeedStart - 10f, faller.Velocity.Y, 3);        // ten steps of gravity
        // Velocity first, then position: the ten steps move at -1 .. -10 units/s for 0.1 s each.
        Assert.Equal(fallerStart.Y - 5.5f, faller.Position.Y, 3);
        // 4 / 2 × 0.1 = 0.2. A force that stayed on for the ten steps would give 2, so this also
        // shows that it is used up after one.
        Assert.Equal(0.2f, faller.Velocity.X, 3);                           // one step of 4 N on 2 kg
        // The kinematic body ends exactly at its target, so gravity has not pulled it down during
        // the ten steps.
        Assert.Equal(new Vector2(7, 7), sent.Position);
        Assert.Equal(30f, sent.Rotation);
        Assert.Throws<ArgumentOutOfRangeException>(() => faller.Mass = 0);
    }
}
