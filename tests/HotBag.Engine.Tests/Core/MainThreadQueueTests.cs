using HotBag.Testing;

namespace HotBag.Engine.Tests.Core;

public class MainThreadQueueTests
{
    /// <summary>
    /// A worker posts its completion while the main thread spins for work, runs it at once and
    /// then waits for what is still outstanding: the race of a completion run before its count
    /// dropped. Every round must wake the waiter; a lost wake-up runs out the round's wait. Twice
    /// as many threads as cores make the scheduler preempt workers inside that window.
    /// </summary>
    [Fact]
    public void A_completion_run_before_its_count_drops_still_wakes_the_waiter()
    {
        const int rounds = 4_000;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var pairs = Enumerable.Range(0, Environment.ProcessorCount).Select(pair => new Thread(() =>
        {
            using var t = new TestLoop();
            var queue = t.Loop.MainThread;
            using var go = new SemaphoreSlim(0);
            int served = 0;
            var worker = new Thread(() =>
            {
                for (int i = 0; i < rounds; i++)
                {
                    go.Wait();
                    queue.PostCompletion(() => served++);
                }
            });
            worker.Start();
            for (int round = 0; round < rounds; round++)
            {
                queue.BeginOutstanding();
                go.Release();
                while (!queue.HasWork) Thread.SpinWait(1);
                t.Loop.ServeCompletions();
                if (!queue.WaitForOutsideWork(TimeSpan.FromSeconds(10))) // a lost wake-up runs out any bound; this one only spares a loaded machine
                {
                    failures.Add($"pair {pair}, round {round}: the waiter was never woken ({queue.Outstanding} outstanding)");
                    break;
                }
            }
            go.Release(rounds);
            worker.Join();
        })).ToList();
        pairs.ForEach(p => p.Start());
        pairs.ForEach(p => p.Join());
        Assert.Empty(failures);
    }

    [Fact]
    public void RunUntil_calls_outside_work_that_never_arrives_a_stall()
    {
        using var t = new TestLoop();
        t.Loop.StallLimit = TimeSpan.FromMilliseconds(50);
        t.Loop.MainThread.BeginOutstanding();
        var stall = Assert.Throws<TimeoutException>(() => t.Loop.RunUntil(() => false));
        Assert.Contains("1 outside operation(s) outstanding", stall.Message);
    }

    [Fact]
    public void RunUntil_with_a_poll_runs_on_while_work_is_outstanding()
    {
        using var t = new TestLoop();
        t.Loop.MainThread.BeginOutstanding();
        int frames = 0;
        Assert.True(t.Loop.RunUntil(() => ++frames > 3, pollEvery: TimeSpan.FromMilliseconds(1)));
    }
}
