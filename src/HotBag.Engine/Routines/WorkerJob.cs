using System.Runtime.ExceptionServices;

namespace HotBag.Engine;

/// <summary>
/// Work that would take a good part of a frame on the main thread (reading a long list, say),
/// run on a pool thread instead: a routine yields the job and resumes with <see cref="Result"/>
/// as soon as it is in, between frames, while the screen keeps drawing.
/// </summary>
public sealed class WorkerJob<T> : IMainThreadWait
{
    private volatile bool _done;
    private T? _result;
    private ExceptionDispatchInfo? _error;

    /// <summary>Starts <paramref name="work"/>; it must not touch what the main thread owns.</summary>
    public WorkerJob(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var mainThread = (EngineLoop.Current ?? throw new InvalidOperationException("A worker job needs a running engine loop.")).MainThread;
        // Counted as outside work until its result is posted, so a loop that waits for it sleeps.
        mainThread.BeginOutstanding();
        // In the starter's execution context, so the work sees the host state of its run.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { _result = work(); }
            catch (Exception e) { _error = ExceptionDispatchInfo.Capture(e); }
            finally { mainThread.PostCompletion(() => _done = true); }
        }, null);
    }

    public bool KeepWaiting => !_done;

    /// <summary>What the work returned; what it threw is thrown here, on the main thread.</summary>
    public T Result
    {
        get
        {
            if (!_done) throw new InvalidOperationException("The worker job is not done yet.");
            _error?.Throw();
            return _result!;
        }
    }
}
