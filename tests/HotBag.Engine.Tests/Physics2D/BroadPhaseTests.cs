/*
 * Compares the grid broad phase of the physics world with two references: a direct overlap test of
 * each pair, and a second world that runs in all-pairs mode. Layout builds a seeded random scene,
 * so two layouts with the same seed start out identical and differ only in how candidate pairs are
 * found. Trigger handlers keep a set of open pairs and an ordered list of begin and end reports.
 * The test steps both worlds together, checks the set against the direct test after each frame and
 * compares the two reports at the end.
 */
using System.Numerics;
using HotBag.Engine.Tests.Support;
using World = HotBag.Engine.Physics2D;

namespace HotBag.Engine.Tests.Physics2D;

/// <summary>The grid must find exactly the pairs that testing every pair finds, step after step.</summary>
public class BroadPhaseTests
{
    private sealed class PairLog : Component, ITriggerHandler2D
    {
        /// <summary>
        /// Set and list are shared by the whole layout and assigned after AddComponent, so they
        /// must be in place before the first step can report a trigger.
        /// </summary>
        public HashSet<(string, string)> Open = null!;
        public List<string> Order = null!;

        public void OnTriggerBegin(Collider2D other)
        {
            // Add returns false for a pair that is already open, so a repeated begin is caught
            // here. The pair is directed: each side records its own entry.
            Assert.True(Open.Add((Name, other.Name)), $"{Name} began with {other.Name} twice");
            Order.Add($"{Name}+{other.Name}");
        }

        public void OnTriggerEnd(Collider2D other)
        {
            Assert.True(Open.Remove((Name, other.Name)), $"{Name} ended with {other.Name} without a begin");
            Order.Add($"{Name}-{other.Name}");
        }
    }

    private sealed class Layout : IDisposable
    {
        public readonly TestLoop Loop = new(fixedDelta: 0.05);
        public readonly HashSet<(string, string)> Open = new();
        public readonly List<string> Order = new();
        public readonly List<Collider2D> Colliders = new();

        public Layout(int seed, int count, BroadPhase2D broadPhase, float cellSize)
        {
            var world = Loop.Loop.System<World>();
            world.BroadPhase = broadPhase;
            world.CellSize = cellSize;
            // Both layouts must draw the same numbers in the same order. A draw that depended on
            // the broad phase would make the scenes differ and the comparison meaningless.
            var random = new Random(seed);
            float R(float min, float max) => min + random.NextSingle() * (max - min);
            var group = new SceneObject("group");
            group.Node.LocalScale = new Vector2(1.5f, 0.75f); // uneven scale on rotated children makes parallelograms
            group.Node.LocalRotation = 10;
            for (int i = 0; i < count; i++)
            {
                var obj = new SceneObject($"o{i}");
                // Each fourth object is a child of the group. Those indexes are even, so the
                // skewed shapes are boxes.
                if (i % 4 == 0) obj.Node.SetParent(group.Node, keepWorldPosition: false);
                obj.Node.LocalPosition = new Vector2(R(-20, 20), R(-20, 20));
                obj.Node.LocalRotation = R(0, 360);
                Collider2D c;
                if (i % 2 == 0) { var box = obj.AddComponent<BoxCollider2D>(); box.Size = new Vector2(R(0.1f, 2.5f), R(0.1f, 2.5f)); c = box; }
                else { var circle = obj.AddComponent<CircleCollider2D>(); circle.Radius = R(0.05f, 1.2f); c = circle; }
                // Index 7 is odd, so the cast to a circle holds. The random radius has already
                // been drawn, which leaves the later draws unchanged.
                if (i == 7) ((CircleCollider2D)c).Radius = 30; // covers the whole field: the oversized path
                c.Offset = new Vector2(R(-0.3f, 0.3f), R(-0.3f, 0.3f));
                c.IsTrigger = random.Next(3) != 0;
                var body = obj.AddComponent<Body2D>();
                body.Velocity = new Vector2(R(-4, 4), R(-4, 4));
                body.AngularVelocity = R(-90, 90);
                var log = obj.AddComponent<PairLog>();
                log.Open = Open;
                log.Order = Order;
                Colliders.Add(c);
            }
        }

        /// <summary>Pairs that overlap now, found by testing every pair directly.</summary>
        public HashSet<(string, string)> BruteForce()
        {
            var pairs = new HashSet<(string, string)>();
            for (int i = 0; i < Colliders.Count; i++)
                for (int j = i + 1; j < Colliders.Count; j++)
                {
                    Collider2D a = Colliders[i], b = Colliders[j];
                    // Pairs without a trigger are skipped because they send no trigger reports.
                    // Both directions are added to match the two entries the handlers record.
                    if ((a.IsTrigger || b.IsTrigger) && a.Overlaps(b)) { pairs.Add((a.Name, b.Name)); pairs.Add((b.Name, a.Name)); }
                }
            return pairs;
        }

        public void Dispose() => Loop.Dispose();
    }

    /// <summary>
    /// Cell sizes on both sides of the typical shape size are tried: 0.25 spreads many shapes over
    /// several cells, while 6 puts many into one.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0.25f)]
    [InlineData(3, 6f)]
    [InlineData(4, 0f)]
    public void The_grid_reports_the_same_pairs_in_the_same_order_as_testing_every_pair(int seed, float cellSize)
    {
        using var capture = new LogCapture(); // a failed check inside a handler is logged, not thrown
        using var grid = new Layout(seed, 300, BroadPhase2D.Grid, cellSize);
        using var allPairs = new Layout(seed, 300, BroadPhase2D.AllPairs, 0);
        grid.Loop.Frames(1, 0.05); // a loop's first frame has no time, so no step
        allPairs.Loop.Frames(1, 0.05);
        int changes = 0;
        for (int frame = 0; frame < 20; frame++)
        {
            grid.Loop.Frames(1, 0.05);
            allPairs.Loop.Frames(1, 0.05);
            var expected = grid.BruteForce();
            // Sets compare without regard to order, so this checks only which pairs are open; the
            // order of the reports is compared after the loop.
            Assert.Equal(expected, grid.Open);
            changes += grid.Order.Count;
        }
        Assert.Equal(allPairs.Order, grid.Order);
        // Handler failures show up only in the log, so without this check a doubled begin or a
        // stray end would pass unnoticed.
        Assert.Empty(capture.Errors);
        Assert.True(changes > 100, $"the layout should keep beginning and ending pairs, saw {changes} reports");
    }
}
