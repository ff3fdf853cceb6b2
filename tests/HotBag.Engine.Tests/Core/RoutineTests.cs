/*
 * Checks how routines, iterators started on a component, are resumed, waited for and ended by the
 * loop. Setup gives each test a loop, an owner component and one frame already run, so frame
 * numbers start from 1. A test starts an iterator through the host, advances frames by hand and
 * reads the variables its body captured. The last two tests yield a WorkerJob, whose end comes
 * back to the main thread as a completion and not as a frame.
 */
using System.Collections;
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// The caller owns the loop and must dispose it. A deconstructed tuple cannot be declared with
    /// using, hence the "using var _ = t" in each test.
    /// </summary>
    private static (TestLoop, Host) Setup()
    {
        var t = new TestLoop();
        var host = new SceneObject("host").AddComponent<Host>();
        t.Loop.Step(0.01);
        return (t, host);
    }

    [Fact]
    public void Yield_null_resumes_on_the_next_frame_and_the_first_step_runs_at_once()
    {
        var (t, host) = Setup();
        using var _ = t;
        var steps = new List<long>();
        IEnumerator Body()
        {
            steps.Add(t.Loop.Time.FrameCount);
            yield return null;
            steps.Add(t.Loop.Time.FrameCount);
            yield return null;
            steps.Add(t.Loop.Time.FrameCount);
        }

        // The body runs to its first yield inside this call and records frame 1. Frames 2 and 3
        // record the rest and end it, so the third frame adds nothing.
        var routine = host.StartRoutine(Body());
        t.Frames(3);

        Assert.Equal(new long[] { 1, 2, 3 }, steps);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Wait_seconds_counts_scaled_game_time()
    {
        var (t, host) = Setup();
        using var _ = t;
        bool resumed = false;
        IEnumerator Body()
        {
            yield return new WaitSeconds(0.5);
            resumed = true;
        }

        host.StartRoutine(Body());
        t.Loop.Time.Scale = 0.5;
        t.Frames(9, 0.1); // 0.45 s of game time
        Assert.False(resumed);
        // Two more frames bring game time to 0.55 s. One would land on 0.5 exactly, where rounding
        // could decide the outcome.
        t.Frames(2, 0.1);
        Assert.True(resumed);
    }

    [Fact]
    public void Yielding_a_routine_or_a_nested_enumerator_waits_for_it_to_end()
    {
        var (t, host) = Setup();
        using var _ = t;
        var order = new List<string>();
        IEnumerator Inner(string name)
        {
            order.Add(name + " begin");
            yield return null;
            yield return null;
            order.Add(name + " end");
        }
        IEnumerator Outer()
        {
            // StartRoutine has already run the child up to its first yield; the outer routine then
            // waits for it to be done.
            yield return host.StartRoutine(Inner("child"));
            order.Add("after child");
            // A bare enumerator is not started by anyone here: yielding it is what makes the loop
            // run it, in place, before the outer body goes on.
            yield return Inner("nested");
            order.Add("after nested");
        }

        host.StartRoutine(Outer());
        t.Frames(10);

        Assert.Equal(new[] { "child begin", "child end", "after child", "nested begin", "nested end", "after nested" }, order);
    }

    [Fact]
    public void StopAllRoutines_and_destroying_the_owner_end_routines()
    {
        var (t, host) = Setup();
        using var _ = t;
        int ticks = 0;
        IEnumerator Forever()
        {
            while (true) { ticks++; yield return null; }
        }

        var first = host.StartRoutine(Forever());
        t.Frames(2);
        host.StopAllRoutines();
        int afterStop = ticks;
        t.Frames(2);
        Assert.Equal(afterStop, ticks);
        Assert.True(first.IsDone);

        var second = host.StartRoutine(Forever());
        EngineObject.Destroy(host.SceneObject);
        // The count is taken one frame after Destroy, so a last tick within that frame would not
        // fail the test.
        t.Frames(1);
        int afterDestroy = ticks;
        t.Frames(3);
        Assert.Equal(afterDestroy, ticks);
        Assert.True(second.IsDone);
        // Neither the stopped routine nor the one whose owner was destroyed may stay registered
        // with the loop.
        Assert.Equal(0, t.Loop.Routines.Count);
    }

    [Fact]
    public void An_error_inside_a_routine_ends_only_that_routine()
    {
        var (t, host) = Setup();
        using var _ = t;
        using var log = new LogCapture();
        int healthy = 0;
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        IEnumerator Healthy()
        {
            while (true) { healthy++; yield return null; }
        }

        var failing = host.StartRoutine(Failing());
        host.StartRoutine(Healthy());
        t.Frames(4);

        Assert.True(failing.IsDone);
        // One tick when it was started and one in each of the four frames: the throw in the first
        // of them cost the healthy routine nothing.
        Assert.Equal(5, healthy);
        Assert.Single(log.Errors, e => e.Contains("routine broke"));
    }

    [Fact]
    public void Wait_end_of_frame_resumes_after_frame_ticks_in_the_same_frame()
    {
        var (t, host) = Setup();
        using var _ = t;
        var seen = new List<long>();
        IEnumerator Body()
        {
            yield return WaitEndOfFrame.Instance;
            seen.Add(t.Loop.Time.FrameCount);
        }

        t.Loop.Step(0.01);
        // Setup ran frame 1 and the step above frame 2, so the end of frame reached next is that
        // of frame 3.
        host.StartRoutine(Body()); // started between frames: the end of the next frame
        t.Loop.Step(0.01);

        Assert.Equal(new long[] { 3 }, seen);
    }

    [Fact]
    public void A_worker_job_runs_off_the_main_thread_and_resumes_its_routine_between_frames()
    {
        var (t, host) = Setup();
        using var _ = t;
        using var gate = new ManualResetEventSlim();
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, long Frame)>();
        IEnumerator Body()
        {
            var job = new WorkerJob<int>(() =>
            {
                // Holds the job until the test has seen two frames pass without a resume. The
                // bound keeps a failed test from leaving the worker blocked for good.
                gate.Wait(TimeSpan.FromSeconds(10));
                return Environment.CurrentManagedThreadId;
            });
            yield return job;
            seen.Add((job.Result, t.Loop.Time.FrameCount));
        }

        host.StartRoutine(Body());
        t.Loop.Step(0.01);
        t.Loop.Step(0.01);
        Assert.Empty(seen);
        long frame = t.Loop.Time.FrameCount;

        gate.Set();
        Assert.True(t.Loop.MainThread.WaitForWork(TimeSpan.FromSeconds(10)), "the job never posted its end");
        // Serving completions resumes the routine without a step, so the frame it records must
        // equal the one read before the gate opened.
        t.Loop.ServeCompletions();

        var (thread, resumedAt) = Assert.Single(seen);
        Assert.NotEqual(mainThread, thread);
        Assert.Equal(frame, resumedAt);
    }

    [Fact]
    public void What_a_worker_job_throws_is_thrown_where_its_result_is_taken()
    {
        var (t, host) = Setup();
        using var _ = t;
        Exception? caught = null;
        IEnumerator Body()
        {
            var job = new WorkerJob<int>(() => throw new InvalidDataException("unreadable list"));
            yield return job;
            // If Result did not throw, caught would still be set, so RunUntil ends either way and
            // the type check below reports what happened.
            try { caught = new InvalidOperationException($"no error, result {job.Result}"); }
            catch (InvalidDataException e) { caught = e; }
        }

        host.StartRoutine(Body());
        Assert.True(t.Loop.RunUntil(() => caught is not null));
        // IsType wants the exact type, so an exception wrapped in another on its way from the
        // worker would fail here.
        Assert.IsType<InvalidDataException>(caught);
        Assert.Equal("unreadable list", caught.Message);
    }
}
