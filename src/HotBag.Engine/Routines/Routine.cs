using System.Collections;

namespace HotBag.Engine;

/// <summary>
/// A frame-stepped routine driven by an <see cref="IEnumerator"/>. Yield null for the next
/// frame, a <see cref="WaitSeconds"/>, <see cref="WaitEndOfFrame"/>, a web request or any
/// <see cref="IYieldCondition"/>, another <see cref="Routine"/>, or a nested enumerator.
/// </summary>
public sealed class Routine : IYieldCondition
{
    private readonly Stack<IEnumerator> _stack = new();
    private double _resumeAt;
    private object? _waitingOn;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    bool IYieldCondition.KeepWaiting => !IsDone;

    internal long SteppedFrame { get; set; } = -1;
    internal bool WaitsForEndOfFrame => _waitingOn is WaitEndOfFrame;
    internal bool WaitsOnMainThreadWork => _waitingOn is IMainThreadWait;

    /// <summary>Ends the routine; it will not run again.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner.ForgetRoutine(this);
    }

    internal bool IsReady(TimeState time)
    {
        switch (_waitingOn)
        {
            case null: return true;
            case WaitSeconds: return time.Now >= _resumeAt;
            case IYieldCondition condition: return !condition.KeepWaiting;
            default: return true;
        }
    }

    /// <summary>Runs the routine until its next yield. Errors end it and are logged.</summary>
    internal void Step(TimeState time)
    {
        if (IsDone) return;
        SteppedFrame = time.FrameCount;
        try
        {
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    _waitingOn = null;
                    continue;
                }
                var yielded = top.Current;
                if (yielded is IEnumerator nested && yielded is not Routine)
                {
                    _stack.Push(nested);
                    continue;
                }
                _waitingOn = yielded;
                if (yielded is WaitSeconds wait) _resumeAt = time.Now + wait.Seconds;
                return;
            }
            Stop();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"routine of {Owner}");
            Stop();
        }
    }
}
