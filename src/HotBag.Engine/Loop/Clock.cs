using System.Diagnostics;

namespace HotBag.Engine;

/// <summary>Source of real time in seconds since some start.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The wall clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to; tests drive the loop with it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
