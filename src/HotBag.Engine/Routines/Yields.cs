namespace HotBag.Engine;

/// <summary>Anything a routine can yield to wait on; it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldCondition
{
    bool KeepWaiting { get; }
}

/// <summary>Yielded by a routine to resume after a number of seconds of game time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds) => Seconds = seconds;
    public double Seconds { get; }
}

/// <summary>Yielded by a routine to resume at the end of this frame, after every tick and routine.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Yielded by a routine to resume once a condition holds, checked once per frame.</summary>
public sealed class WaitUntil : IYieldCondition
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => !_condition();
}

/// <summary>
/// A wait that work on the main thread ends (a web request's completion, a job of worker
/// threads handing back its results): a routine yielding it resumes as soon as it is over,
/// between frames when the loop is waiting out its frame interval, not only at the next frame.
/// </summary>
public interface IMainThreadWait : IYieldCondition { }

/// <summary>
/// Yielded by a routine to resume once a condition holds that main-thread work changes (web
/// completions, posted messages): checked each time that work is served, between frames as well
/// as in them, so the routine need not wait for the next frame to see it.
/// </summary>
public sealed class WaitUntilServed : IMainThreadWait
{
    private readonly Func<bool> _condition;
    public WaitUntilServed(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => !_condition();
}

/// <summary>
/// Yielded by a routine that works in slices: it gives the loop back for a moment and resumes
/// as soon as the loop is free again, between frames while there is time left in the frame
/// interval, otherwise in the next frame. Frames keep their pace however many slices there are.
/// </summary>
public sealed class ResumeSoon : IMainThreadWait
{
    private volatile bool _resumed;

    public ResumeSoon()
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("ResumeSoon needs a running engine loop.");
        loop.MainThread.Post(() => _resumed = true);
    }

    public bool KeepWaiting => !_resumed;
}
