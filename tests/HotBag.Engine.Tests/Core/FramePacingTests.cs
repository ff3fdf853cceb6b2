/*
 * Checks that work finished on other threads is served on the loop's thread between frames,
 * without costing a frame or a draw. One test lets EngineLoop.Run drive everything, with a backend
 * that counts draws and a component that fetches a file again and again, then quits. The others
 * call ServeCompletions by hand on a TestLoop and compare the frame count before and after. Work
 * enters through MainThread.Post or a completed request, and a routine waiting on it resumes while
 * it is being served.
 */
using System.Collections;
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Core;

public class FramePacingTests
{
    private sealed class CountingBackend : IBackend
    {
        public int Renders;
        public int ScreenWidth => 320;
        public int ScreenHeight => 200;
        /// <summary>
        /// The backend never asks to close, so Run returns here because the fetcher calls Quit.
        /// </summary>
        public bool CloseRequested => false;
        public void PollInput(EngineLoop loop) { }
        public void Render(EngineLoop loop) => Renders++;
        public void Dispose() { }
    }

    private sealed class Fetcher : Component
    {
        public string File = "";
        public int Count;
        public int Fetched;
        public int FrameSteps;
        public readonly List<WebRequest> Failed = new();

        protected override void Start()
        {
            // Both routines begin in the first frame: one advances with completions, the other
            // with frames, and the test compares their counts.
            StartRoutine(Fetch());
            StartRoutine(EveryFrame());
        }

        private IEnumerator Fetch()
        {
            for (int i = 0; i < Count; i++)
            {
                var request = WebRequest.Get(File).Send();
                // The next request is sent only after this one completes, so Count requests give
                // Count separate completions that cannot be served as one batch.
                yield return request;
                if (!request.IsSuccess) Failed.Add(request);
                Fetched++;
            }
            // Reached after the last request, failed or not, so failures show up in the assertions
            // and do not leave Run going.
            EngineLoop.Current!.Quit();
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                // Counted once inside Start, in the first frame, and once in each later frame, so
                // the total should match the number of draws.
                FrameSteps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Run_serves_requests_awaited_one_after_another_between_frames_without_drawing_for_them()
    {
        var dir = Directory.CreateTempSubdirectory("hotbag-pacing");
        try
        {
            string file = Path.Combine(dir.FullName, "a.txt");
            System.IO.File.WriteAllText(file, "a");
            var backend = new CountingBackend();
            // The manual clock stands still, so every frame interval stays open (half a second of waiting
            // for work) until no work comes; a loaded machine cannot turn slow completions into frames.
            using var loop = new EngineLoop(backend, new ManualClock()) { TargetFrameRate = 2 };
            var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
            fetcher.File = file;
            fetcher.Count = 40;

            loop.Run();

            Assert.Equal(40, fetcher.Fetched);
            Assert.Empty(fetcher.Failed);
            // One frame per completion would draw 40 times; completions are served between frames.
            Assert.InRange(backend.Renders, 1, 10);
            // Routines waiting for the next frame run once per frame, never between frames.
            Assert.Equal(backend.Renders, fetcher.FrameSteps);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives the routine an owner.
    /// </summary>
    private sealed class Waiter : Component { }

    [Fact]
    public void A_wait_until_served_ends_between_frames_once_the_work_that_ends_it_is_served()
    {
        using var t = new TestLoop();
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        bool done = false;
        var steps = new List<string>();
        IEnumerator Body()
        {
            yield return new WaitUntilServed(() => done);
            steps.Add("served");
            yield return new WaitUntil(() => done);
            steps.Add("frame");
        }
        t.Loop.Step(0.01);
        // Runs the body at once up to its first wait, while done is still false.
        waiter.StartRoutine(Body());
        long frame = t.Loop.Time.FrameCount;

        t.Loop.ServeCompletions();
        Assert.Empty(steps);  // nothing served has ended the wait yet
        // The posting thread only queues the action; done changes when the loop's thread serves
        // it.
        var poster = new Thread(() => t.Loop.MainThread.Post(() => done = true));
        poster.Start();
        // Joining first makes sure the action is queued before the next call looks for it.
        poster.Join();
        // Serves the post, which sets done, and then resumes the routine. The routine moves on to
        // WaitUntil, whose condition already holds.
        t.Loop.ServeCompletions();

        // A frame-checked wait holds on until the next frame, however its condition stands.
        Assert.Equal(["served"], steps);
        Assert.Equal(frame, t.Loop.Time.FrameCount);
        t.Loop.Step(0.01);
        Assert.Equal(["served", "frame"], steps);
    }

    [Fact]
    public void Work_posted_between_frames_runs_on_the_loop_thread_before_the_next_frame()
    {
        using var t = new TestLoop();
        int loopThread = Environment.CurrentManagedThreadId;
        // Stays null unless the action runs, so the later comparison also fails if the post was
        // never served.
        int? ranOn = null;
        t.Loop.Step(0.01);
        var poster = new Thread(() => t.Loop.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        poster.Start();
        // Blocks until something is queued, for at most five seconds, and does not run it.
        Assert.True(t.Loop.MainThread.WaitForWork(TimeSpan.FromSeconds(5)));
        poster.Join();
        long frame = t.Loop.Time.FrameCount;

        t.Loop.ServeCompletions();

        Assert.Equal(loopThread, ranOn);
        Assert.Equal(frame, t.Loop.Time.FrameCount);
        // A zero timeout only asks whether work is left; the queue must be empty after serving.
        Assert.False(t.Loop.MainThread.WaitForWork(TimeSpan.Zero));
    }
}
