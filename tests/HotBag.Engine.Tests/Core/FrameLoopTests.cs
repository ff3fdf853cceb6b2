/*
 * Steps an engine loop by hand and checks what one frame does and in what order: fixed steps,
 * starts, ticks, routines, end of frame, then destruction. Small private components write a word
 * to a shared journal from their hooks, and each test compares the journal with the expected list.
 * A test assigns the journal after AddComponent returns and before it steps the loop, so no hook
 * may run earlier. Many expected numbers rest on one rule: the first frame of a loop has a delta
 * of zero, whatever time is passed to Step.
 */
using System.Collections;
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Core;

public class FrameLoopTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Null until the test assigns it after AddComponent, so a hook that ran inside
        /// AddComponent would fail here.
        /// </summary>
        public Journal Journal = null!;
        protected override void Start() => Journal.Add("start");
        protected override void FrameTick() => Journal.Add("frame");
        protected override void FixedTick() => Journal.Add("fixed");
    }

    private sealed class RoutineRecorder : Component
    {
        public Journal Journal = null!;
        /// <summary>
        /// StartRoutine runs the body up to its first yield at once, so the first frame writes
        /// nothing from it.
        /// </summary>
        protected override void Start() => StartRoutine(Body());

        private IEnumerator Body()
        {
            // From the second frame on, one pass spans one frame: it resumes from null, writes
            // "routine", resumes at the end of that same frame, then waits for the next.
            while (true)
            {
                yield return null;
                Journal.Add("routine");
                yield return WaitEndOfFrame.Instance;
                Journal.Add("end-of-frame");
            }
        }
    }

    private sealed class DestroyAtTick : Component
    {
        public Journal Journal = null!;
        public SceneObject Victim = null!;
        protected override void FrameTick()
        {
            // Engine objects compare equal to null once destroyed even though the field still
            // holds the reference, so later ticks stop here.
            if (Victim == null) return;
            Destroy(Victim);
            Journal.Add(Victim == null ? "gone at once" : "still there in the frame");
        }
    }

    [Fact]
    public void One_frame_runs_fixed_steps_then_starts_then_ticks_then_routines_then_end_of_frame()
    {
        using var t = new TestLoop(fixedDelta: 0.02);
        var journal = new Journal();
        var obj = new SceneObject("recorder");
        obj.AddComponent<Recorder>().Journal = journal;
        obj.AddComponent<RoutineRecorder>().Journal = journal;

        t.Loop.Step(0.02); // first frame: starts only, the routine reaches its first yield
        Assert.Equal(new[] { "start", "frame" }, journal.Entries);

        journal.Clear();
        // The first step gave no game time, so the 0.04 s here stands alone: 0.04 / 0.02 = 2 fixed
        // steps.
        t.Loop.Step(0.04); // two fixed steps are due
        Assert.Equal(new[] { "fixed", "fixed", "frame", "routine", "end-of-frame" }, journal.Entries);
    }

    [Fact]
    public void Start_runs_once_before_the_first_tick_even_for_components_added_during_a_tick()
    {
        using var t = new TestLoop();
        var journal = new Journal();
        var host = new SceneObject("host");
        var adder = host.AddComponent<Adder>();
        adder.Journal = journal;

        t.Frames(3);

        // The earliest "late" entry must be "late start"; with its prefix removed it reads
        // "start".
        Assert.Equal("start", journal.Entries.First(e => e.StartsWith("late")).Replace("late ", ""));
        Assert.Equal(1, journal.Entries.Count(e => e == "late start"));
        Assert.True(journal.Entries.ToList().IndexOf("late start") < journal.Entries.ToList().IndexOf("late frame"));
    }

    private sealed class Adder : Component
    {
        public Journal Journal = null!;
        private bool _added;

        protected override void FrameTick()
        {
            // Without this flag each tick would add another Late, and the count of "late start"
            // would exceed one.
            if (_added) return;
            _added = true;
            // The new component gets its journal only after AddComponent returns, so this relies
            // on Start being deferred.
            SceneObject.AddComponent<Late>().Journal = Journal;
        }
    }

    private sealed class Late : Component
    {
        public Journal Journal = null!;
        protected override void Start() => Journal.Add("late start");
        protected override void FrameTick() => Journal.Add("late frame");
    }

    [Fact]
    public void A_long_stall_runs_a_capped_number_of_fixed_steps()
    {
        using var t = new TestLoop(fixedDelta: 0.02);
        var journal = new Journal();
        new SceneObject("r").AddComponent<Recorder>().Journal = journal;
        // Uses up the frame with zero delta and the Start call, so that the journal then holds
        // entries of the stalled frame alone.
        t.Loop.Step(0.01);
        journal.Clear();

        t.Loop.Step(30); // thirty seconds in one frame

        int fixedSteps = journal.Entries.Count(e => e == "fixed");
        // Uncapped, 30 s at 0.02 s would mean 1500 fixed steps. The lower bound of 1 shows that
        // the cap does not drop them altogether.
        Assert.InRange(fixedSteps, 1, t.Loop.MaxFixedStepsPerFrame);
        Assert.True(t.Loop.Time.Delta <= t.Loop.Time.MaximumDelta + 1e-9);
    }

    [Fact]
    public void Disabled_components_and_inactive_objects_do_not_tick()
    {
        using var t = new TestLoop();
        var journal = new Journal();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Node.SetParent(parent.Node);
        var rec = child.AddComponent<Recorder>();
        rec.Journal = journal;

        // The child itself is never switched off; it goes quiet because an ancestor is inactive.
        parent.SetActive(false);
        t.Frames(2);
        Assert.Empty(journal.Entries);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Now the hierarchy is active and only the component is off. Its Start has still not run
        // and stays pending.
        rec.enabled = false;
        t.Frames(2);
        Assert.Empty(journal.Entries);

        rec.enabled = true;
        t.Loop.Step(0.01);
        // Start comes in the first frame where the component is both enabled and active, ahead of
        // its tick.
        Assert.Equal(new[] { "start", "frame" }, journal.Entries);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var t = new TestLoop();
        var journal = new Journal();
        var victim = new SceneObject("victim");
        var child = new SceneObject("child");
        child.Node.SetParent(victim.Node);
        var killer = new SceneObject("killer").AddComponent<DestroyAtTick>();
        killer.Journal = journal;
        killer.Victim = victim;

        t.Loop.Step(0.01);

        Assert.Equal(new[] { "still there in the frame" }, journal.Entries);
        // The local still refers to the object, so this passes through the engine's own equality
        // and not because the variable was cleared.
        Assert.True(victim == null);
        // The child was never passed to Destroy; it goes with its parent.
        Assert.True(child == null);
        Assert.Null(SceneObject.Find("victim"));
        Assert.DoesNotContain(t.Loop.Scene.Roots, r => r.Name == "victim");
    }

    [Fact]
    public void Destroy_after_a_delay_waits_for_game_time()
    {
        using var t = new TestLoop();
        var obj = new SceneObject("timed");
        EngineObject.Destroy(obj, 1.0);

        t.Frames(10, 0.1); // the first frame has no delta: 0.9 s of game time
        Assert.True(obj != null);
        // Two more frames bring game time to about 1.1 s, clear of the 1.0 s limit, so rounding in
        // the summed deltas cannot decide the result.
        t.Frames(2, 0.1);
        Assert.True(obj == null);
    }

    [Fact]
    public void An_error_in_a_tick_ends_only_that_tick()
    {
        using var t = new TestLoop();
        using var log = new LogCapture();
        var journal = new Journal();
        var obj = new SceneObject("o");
        // Added ahead of the recorder on the same object, so an exception that escaped its tick
        // would cost the recorder its own.
        obj.AddComponent<Thrower>();
        obj.AddComponent<Recorder>().Journal = journal;

        t.Frames(3);

        Assert.Equal(3, journal.Entries.Count(e => e == "frame"));
        // Three errors in three frames: a component that throws keeps being ticked.
        Assert.Equal(3, log.Errors.Count(e => e.Contains("tick failed")));
    }

    private sealed class Thrower : Component
    {
        protected override void FrameTick() => throw new InvalidOperationException("tick failed");
    }

    [Fact]
    public void Time_reports_delta_scale_and_frame_count()
    {
        using var t = new TestLoop();
        t.Loop.Step(0.1);
        t.Loop.Time.Scale = 0.5;
        t.Loop.Step(0.1);

        Assert.Equal(2, t.Loop.Time.FrameCount);
        // Scaled delta: 0.1 * 0.5 = 0.05, compared to nine decimal places.
        Assert.Equal(0.05, t.Loop.Time.Delta, 9);
        Assert.Equal(0.05, t.Loop.Time.Now, 9); // the first frame has no delta
        // Real time ignores the scale, yet it too gains nothing from the first frame: 0 + 0.1.
        Assert.Equal(0.1, t.Loop.Time.RealTime, 9);
    }
}
