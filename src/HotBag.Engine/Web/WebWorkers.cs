namespace HotBag.Engine;

/// <summary>
/// Dedicated threads for blocking web I/O. A request blocks its worker in the kernel until the
/// answer arrives, so a finished body reaches the main thread with one hand-over instead of the
/// chain of event and pool threads that asynchronous sockets go through: for a sync of many
/// small files that chain costs more than the transfer itself. Workers start on demand, up to
/// <see cref="MaxWorkers"/> (more work waits for a free one), and end after a spell without work.
/// An idle worker sleeps on a monitor, so waiting costs no processor time. Each work item runs in
/// the execution context of the code that handed it over (its <see cref="HostState"/> among it),
/// as the thread pool's would, not in that of whoever started the worker.
/// </summary>
internal static class WebWorkers
{
    public const int MaxWorkers = 16;
    private static readonly TimeSpan IdleLifetime = TimeSpan.FromSeconds(30);
    private static readonly Queue<(Action Work, ExecutionContext? Context)> Work = new();
    private static int _workers;
    private static int _busy;

    public static void Run(Action work)
    {
        lock (Work)
        {
            Work.Enqueue((work, ExecutionContext.Capture()));
            if (_busy + Work.Count > _workers && _workers < MaxWorkers) StartWorker();
            Monitor.Pulse(Work);
        }
    }

    private static void StartWorker()
    {
        _workers++;
        new Thread(WorkerLoop) { IsBackground = true, Name = "HotBag web" }.UnsafeStart();
    }

    private static void WorkerLoop()
    {
        while (Take() is var (work, context) && work is not null)
        {
            try
            {
                if (context is null) work();
                else ExecutionContext.Run(context, static w => ((Action)w!)(), work);
            }
            catch (Exception e) { Log.Exception(e, "web worker"); }
            finally { lock (Work) _busy--; }
        }
    }

    /// <summary>The next work item, or null when none came for <see cref="IdleLifetime"/> (the worker then ends).</summary>
    private static (Action? Work, ExecutionContext? Context) Take()
    {
        lock (Work)
        {
            while (Work.Count == 0)
            {
                if (!Monitor.Wait(Work, IdleLifetime) && Work.Count == 0)
                {
                    _workers--;
                    return default;
                }
            }
            _busy++;
            return Work.Dequeue();
        }
    }
}
