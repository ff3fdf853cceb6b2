namespace HotBag.Engine;

/// <summary>
/// Dedicated threads for blocking web I/O. A request blocks its worker in the kernel until the
/// answer arrives, so a finished body reaches the main thread with one hand-over instead of the
/// chain of event and pool threads that asynchronous sockets go through: for a sync of many
/// small files that chain costs more than the transfer itself. Workers start on demand, up to
/// <see cref="MaxWorkers"/> (more work waits for a free one), and end after a spell without work.
/// </summary>
internal static class WebWorkers
{
    public const int MaxWorkers = 8;
    private static readonly TimeSpan IdleLifetime = TimeSpan.FromSeconds(30);
    private static readonly Queue<Action> Work = new();
    private static int _workers;
    private static int _idle;

    public static void Run(Action work)
    {
        lock (Work)
        {
            Work.Enqueue(work);
            if (_idle > 0) Monitor.Pulse(Work);
            // Woken workers stay counted as idle until they run, so each takes one queued item.
            if (Work.Count > _idle && _workers < MaxWorkers) StartWorker();
        }
    }

    private static void StartWorker()
    {
        _workers++;
        new Thread(WorkerLoop) { IsBackground = true, Name = "HotBag web" }.Start();
    }

    private static void WorkerLoop()
    {
        while (Take() is { } work)
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e, "web worker"); }
        }
    }

    /// <summary>The next work item, or null when none came for <see cref="IdleLifetime"/> (the worker then ends).</summary>
    private static Action? Take()
    {
        lock (Work)
        {
            while (Work.Count == 0)
            {
                _idle++;
                bool signalled = Monitor.Wait(Work, IdleLifetime);
                _idle--;
                if (!signalled && Work.Count == 0)
                {
                    _workers--;
                    return null;
                }
            }
            return Work.Dequeue();
        }
    }
}
