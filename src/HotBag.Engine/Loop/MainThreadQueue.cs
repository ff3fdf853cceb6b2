using System.Diagnostics.CodeAnalysis;

namespace HotBag.Engine;

/// <summary>
/// Work handed to the main thread from other threads (finished web requests, native
/// messages). It runs between frames; posting wakes a loop that is waiting out its frame
/// interval. A waiting loop sleeps on a monitor, so it costs no processor time while it waits.
/// </summary>
[SuppressMessage("Naming", "CA1711", Justification = "A queue in the plain sense, work run in the order posted; the engine loop's own part, not a collection type a module enumerates.")]
public sealed class MainThreadQueue
{
    private readonly Queue<Action> _queue = new();
    private int _outstanding;

    /// <summary>Operations started on other threads whose completion has not been posted yet.</summary>
    public int Outstanding => Volatile.Read(ref _outstanding);

    /// <summary>Counts an operation that will post its completion later.</summary>
    public void BeginOutstanding() => Interlocked.Increment(ref _outstanding);

    /// <summary>Posts the completion of an operation counted by <see cref="BeginOutstanding"/>.</summary>
    public void PostCompletion(Action work)
    {
        // Queued, counted off and woken under one lock: a waiter that saw the count before the
        // work ran and was served always sees the count drop, never sleeps through it.
        lock (_queue)
        {
            _queue.Enqueue(work);
            Interlocked.Decrement(ref _outstanding);
            Monitor.PulseAll(_queue);
        }
    }

    public void Post(Action work)
    {
        lock (_queue)
        {
            _queue.Enqueue(work);
            Monitor.Pulse(_queue);
        }
    }

    /// <summary>
    /// Blocks for at most <paramref name="timeout"/>, returning early when work arrives; true when
    /// work is waiting.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        lock (_queue)
        {
            if (_queue.Count == 0 && timeout > TimeSpan.Zero) Monitor.Wait(_queue, timeout);
            return _queue.Count > 0;
        }
    }

    /// <summary>
    /// Blocks while no work is queued and operations are outstanding; false when
    /// <paramref name="timeout"/> ran out before a post or a completion woke it.
    /// </summary>
    public bool WaitForOutsideWork(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_queue)
        {
            while (_queue.Count == 0 && Volatile.Read(ref _outstanding) > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_queue, TimeSpan.FromMilliseconds(left))) return false;
            }
            return true;
        }
    }

    public bool HasWork
    {
        get { lock (_queue) return _queue.Count > 0; }
    }

    /// <summary>Runs the work queued when called; work it posts waits for the next call, so a job
    /// that reposts itself in slices cannot hold a frame.</summary>
    internal void RunPending()
    {
        int count;
        lock (_queue) count = _queue.Count;
        for (; count > 0; count--)
        {
            Action work;
            lock (_queue) work = _queue.Dequeue();
            try { work(); }
            catch (Exception e) { Log.Exception(e, "main-thread work"); }
        }
    }
}
