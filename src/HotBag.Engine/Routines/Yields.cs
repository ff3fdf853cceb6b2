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
