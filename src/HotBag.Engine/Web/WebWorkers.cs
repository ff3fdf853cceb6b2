namespace HotBag.Engine;

/// <summary>
/// Dedicated threads for blocking web I/O. A request blocks its worker in the kernel until the
/// answer arrives, so a finished body reaches the main thread with one hand-over instead of the
/// chain of event and pool threads that asynchronous sockets go through: for a sync of many
/// small files that chain costs more than the transfer itself. Workers start on demand, up to
/// <see cref="MaxWorkers"/> (more work waits for a free one), and end after a spell without work.
/// An idle worker sleeps on a monitor, so waiting costs no processor time. Each
/// <see cref="HostState"/> has workers of its own, so requests another run holds back never take
/// all of them; each work item runs in the execution context of the code that handed it over, as
/// the thread pool's would, not in that of whoever started the worker.
/// </summary>
internal static class WebWorkers
{
    public const int MaxWorkers = 16;
    private static readonly TimeSpan IdleLifetime = TimeSpan.FromSeconds(30);

    public static void Run(Action work) => HostState.Current.Part<Pool>().Run(work);

    private sealed class Pool
    {
        private readonly Queue<(Action Work, ExecutionContext? Context)> _work = new();
        private int _workers;
        private int _busy;

        public void Run(Action work)
        {
            lock (_work)
            {
                _work.Enqueue((work, ExecutionContext.Capture()));
                if (_busy + _work.Count > _workers && _workers < MaxWorkers) StartWorker();
                Monitor.Pulse(_work);
            }
        }

        private void StartWorker()
        {
            _workers++;
            new Thread(WorkerLoop) { IsBackground = true, Name = "HotBag web" }.UnsafeStart();
        }

        private void WorkerLoop()
        {
            while (Take() is var (work, context) && work is not null)
            {
                try
                {
                    if (context is null) work();
                    else ExecutionContext.Run(context, static w => ((Action)w!)(), work);
                }
                catch (Exception e) { Log.Exception(e, "web worker"); }
                finally { lock (_work) _busy--; }
            }
        }

        /// <summary>The next work item, or none when none came for <see cref="IdleLifetime"/> (the worker then ends).</summary>
        private (Action? Work, ExecutionContext? Context) Take()
        {
            lock (_work)
            {
                while (_work.Count == 0)
                {
                    if (!Monitor.Wait(_work, IdleLifetime) && _work.Count == 0)
                    {
                        _workers--;
                        return default;
                    }
                }
                _busy++;
                return _work.Dequeue();
            }
        }
    }
}
