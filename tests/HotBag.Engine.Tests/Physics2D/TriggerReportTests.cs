/*
 * Drives 2D trigger reporting through a TestLoop: tests place colliders, advance the loop in
 * 0.02-second frames and compare what handler components recorded. In the first class the handlers
 * of one test write to one shared Journal, so the exact entry list also pins the order in which
 * both sides of a pair are told. The second class only counts begins, for colliders spawned inside
 * a loop system or copied from a template. Each test creates its TestLoop before its first scene
 * object.
 */
using System.Numerics;
using HotBag.Engine.Tests.Support;
using World = HotBag.Engine.Physics2D;

namespace HotBag.Engine.Tests.Physics2D;

public class TriggerReportTests
{
    /// <summary>Writes "self begin other" / "self end other", and whether it ran inside a fixed step.</summary>
    private sealed class TriggerLog : Component, ITriggerHandler2D
    {
        public Journal Journal = null!;
        public bool OutsideFixedStep;
        public Action<Collider2D>? OnBegin;

        public void OnTriggerBegin(Collider2D other)
        {
            // The entry is written before the callback runs, so a callback that throws or destroys
            // something still leaves its own line in the journal.
            Note("begin", other);
            OnBegin?.Invoke(other);
        }

        public void OnTriggerEnd(Collider2D other) => Note("end", other);

        private void Note(string what, Collider2D other)
        {
            // The flag is only ever set, so a single call outside a fixed step stays visible until
            // the end of the test.
            if (!SceneObject.Scene!.Loop.Time.InFixedStep) OutsideFixedStep = true;
            Journal.Add($"{Name} {what} {other.Name}");
        }
    }

    /// <summary>
    /// The position is set before the collider is added, and the journal right after the log,
    /// because a report arriving with no journal would fail on null. Reports come from stepping the
    /// loop, so the object is complete before the first frame.
    /// </summary>
    private static (SceneObject Obj, T Collider, TriggerLog Log) Make<T>(string name, Vector2 at, Journal journal, bool trigger = true)
        where T : Collider2D, new()
    {
        var obj = new SceneObject(name);
        obj.Node.Position = at;
        var collider = obj.AddComponent<T>();
        collider.IsTrigger = trigger;
        var log = obj.AddComponent<TriggerLog>();
        log.Journal = journal;
        return (obj, collider, log);
    }

    private static readonly Vector2 Far = new(50, 0);

    [Fact]
    public void A_pair_begins_once_ends_once_and_begins_again_on_return_with_both_objects_told_in_the_fixed_step()
    {
        using var t = new TestLoop(fixedDelta: 0.02);
        var journal = new Journal();
        var (_, _, zoneLog) = Make<BoxCollider2D>("zone", Vector2.Zero, journal);
        var (ball, _, ballLog) = Make<CircleCollider2D>("ball", Far, journal, trigger: false);
        var body = ball.AddComponent<Body2D>();
        // These frames also use up the loop's first one, which has no length, so the single frame
        // after the move is a full step and can be expected to report the begin.
        t.Frames(3, 0.02);
        Assert.Empty(journal.Entries);

        body.MoveTo(new Vector2(0.6f, 0)); // circle radius 0.5 reaches into the box's half-width 0.5
        t.Frames(1, 0.02);
        Assert.Equal(new[] { "zone begin ball", "ball begin zone" }, journal.Entries);

        t.Frames(10, 0.02); // staying inside reports nothing more
        Assert.Equal(2, journal.Entries.Count);

        body.MoveTo(Far);
        t.Frames(5, 0.02);
        Assert.Equal(new[] { "zone begin ball", "ball begin zone", "zone end ball", "ball end zone" }, journal.Entries);

        journal.Clear();
        body.MoveTo(Vector2.Zero);
        t.Frames(2, 0.02);
        Assert.Equal(new[] { "zone begin ball", "ball begin zone" }, journal.Entries);
        Assert.False(zoneLog.OutsideFixedStep || ballLog.OutsideFixedStep);
        Assert.Equal(1, t.Loop.System<World>().ContactCount);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void Only_pairs_with_a_trigger_report(bool firstIsTrigger, bool secondIsTrigger, bool reported)
    {
        using var t = new TestLoop();
        var journal = new Journal();
        Make<BoxCollider2D>("a", Vector2.Zero, journal, firstIsTrigger);
        // The centre (0.2, 0.2) lies inside the box's half-width of 0.5, so the shapes overlap in
        // each row and only the flags decide.
        Make<CircleCollider2D>("b", new Vector2(0.2f, 0.2f), journal, secondIsTrigger);
        t.Frames(3, 0.02);
        // A reported pair gives two entries, one per side, even where only one of them is a
        // trigger.
        Assert.Equal(reported ? 2 : 0, journal.Entries.Count);
    }

    [Fact]
    public void A_collider_destroyed_while_overlapping_ends_the_pair_for_its_partner_only()
    {
        using var t = new TestLoop();
        var journal = new Journal();
        Make<BoxCollider2D>("zone", Vector2.Zero, journal);
        var (bullet, _, _) = Make<CircleCollider2D>("bullet", Vector2.Zero, journal);
        t.Frames(2, 0.02);
        journal.Clear();

        EngineObject.Destroy(bullet);
        t.Frames(3, 0.02);
        // The bullet's own log is gone with it and writes nothing. The zone's entry still carries
        // the name, so the handler must be able to read the destroyed partner.
        Assert.Equal(new[] { "zone end bullet" }, journal.Entries);
        Assert.Equal(0, t.Loop.System<World>().ContactCount);
        Assert.Equal(1, t.Loop.System<World>().ColliderCount);
    }

    [Theory]
    [InlineData("collider")]
    [InlineData("object")]
    public void A_collider_switched_off_while_overlapping_ends_the_pair_and_begins_it_again_when_back(string switchedOff)
    {
        using var t = new TestLoop();
        var journal = new Journal();
        Make<BoxCollider2D>("zone", Vector2.Zero, journal);
        var (coin, collider, _) = Make<CircleCollider2D>("coin", Vector2.Zero, journal);
        t.Frames(2, 0.02);
        journal.Clear();

        if (switchedOff == "collider") collider.enabled = false; else coin.SetActive(false);
        t.Frames(3, 0.02);
        // Unlike destruction, switching off tells both sides. In the object case the coin's log
        // sits on the inactive object and must still hear the end.
        Assert.Equal(new[] { "zone end coin", "coin end zone" }, journal.Entries);

        journal.Clear();
        if (switchedOff == "collider") collider.enabled = true; else coin.SetActive(true);
        t.Frames(2, 0.02);
        Assert.Equal(new[] { "zone begin coin", "coin begin zone" }, journal.Entries);
    }

    [Fact]
    public void A_collider_never_reported_as_begun_is_never_reported_as_ended()
    {
        using var t = new TestLoop();
        var journal = new Journal();
        var (_, _, zoneLog) = Make<BoxCollider2D>("zone", Vector2.Zero, journal);
        // Both overlap the zone in the same first step; the zone's handler destroys "late"
        // on hearing of "early", before the begin of "late" is delivered.
        Make<CircleCollider2D>("early", new Vector2(-0.1f, 0), journal);
        var (late, _, _) = Make<CircleCollider2D>("late", new Vector2(0.1f, 0), journal);
        zoneLog.OnBegin = other => { if (other.Name == "early") EngineObject.DestroyImmediate(late); };
        // And one that lives and dies between two fixed steps.
        var (ghost, _, _) = Make<CircleCollider2D>("ghost", Vector2.Zero, journal);
        EngineObject.Destroy(ghost);

        t.Frames(5, 0.02);
        // Early and late overlap each other as well, so the exact list also shows that their pair
        // stays silent and that the destruction does not stop early from hearing of the zone.
        Assert.Equal(new[] { "zone begin early", "early begin zone" }, journal.Entries);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_handlers_still_hear()
    {
        using var t = new TestLoop();
        using var capture = new LogCapture();
        var journal = new Journal();
        var (zone, _, zoneLog) = Make<BoxCollider2D>("zone", Vector2.Zero, journal);
        zoneLog.OnBegin = _ => throw new InvalidOperationException("boom");
        var second = zone.AddComponent<TriggerLog>();
        second.Journal = journal;
        Make<CircleCollider2D>("ball", Vector2.Zero, journal);
        t.Frames(2, 0.02);
        // The first two entries come from the zone's two logs: one wrote its line before throwing,
        // the other heard despite the throw.
        Assert.Equal(new[] { "zone begin ball", "zone begin ball", "ball begin zone" }, journal.Entries);
        Assert.Contains(capture.Errors, e => e.Contains("boom"));
    }
}

public class PhysicsWorldJoiningTests
{
    private sealed class Counter : Component, ITriggerHandler2D
    {
        public int Begun;
        public void OnTriggerBegin(Collider2D other) => Begun++;
    }

    /// <summary>Creates the scene's first colliders from inside another loop system, as a UI click handler would.</summary>
    private sealed class SpawnOnInput : ILoopSystem
    {
        public Counter? Spawned;
        public int Order => SystemOrder.Game;
        public void AfterInput(EngineLoop loop)
        {
            // The hook runs again on later frames, and without this check each would add another
            // pair.
            if (Spawned is not null) return;
            var a = new SceneObject("a");
            a.AddComponent<CircleCollider2D>().IsTrigger = true;
            Spawned = a.AddComponent<Counter>();
            // Both circles sit at the default position and overlap; a is the trigger and carries
            // the only counter.
            new SceneObject("b").AddComponent<CircleCollider2D>();
        }
    }

    [Fact]
    public void The_first_collider_may_come_from_inside_another_loop_system_and_is_stepped_in_the_same_frame()
    {
        using var t = new TestLoop();
        using var capture = new LogCapture();
        var spawner = new SpawnOnInput();
        t.Loop.AddSystem(spawner);
        t.Frames(1, 0.02); // the loop's first frame has no time
        t.Frames(1, 0.02);
        Assert.Empty(capture.Errors);
        // Just one frame with time has run, so a pair that joined the world a step late would
        // still count 0.
        Assert.Equal(1, spawner.Spawned!.Begun);
    }

    [Fact]
    public void An_instantiated_template_keeps_its_collider_settings_and_reports()
    {
        using var t = new TestLoop();
        var template = SceneObject.CreateTemplate("bullet");
        var box = template.AddComponent<BoxCollider2D>();
        (box.Size, box.Offset, box.IsTrigger) = (new Vector2(2, 0.5f), new Vector2(3, 0), true);
        template.AddComponent<Counter>();
        new SceneObject("wall").AddComponent<CircleCollider2D>().Radius = 0.1f;
        Assert.Equal(1, t.Loop.System<World>().ColliderCount); // the wall only: a template is outside the world

        var copy = SceneObject.Instantiate(template);
        // The box centre lands at -3 + 3 = 0 and its half-size is 1 by 0.25, which covers the
        // wall's circle of radius 0.1. With the offset lost it would span -4 to -2 and miss the
        // wall.
        copy.Node.Position = new Vector2(-3, 0); // the offset puts the box on the wall
        t.Frames(3, 0.02);
        var copied = copy.GetComponent<BoxCollider2D>()!;
        Assert.Equal((new Vector2(2, 0.5f), new Vector2(3, 0), true), (copied.Size, copied.Offset, copied.IsTrigger));
        Assert.Equal(1, copy.GetComponent<Counter>()!.Begun);
        Assert.Equal(0, template.GetComponent<Counter>()!.Begun);
    }
}
