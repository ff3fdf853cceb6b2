namespace HotBag.Engine;

/// <summary>Time as one loop sees it. <see cref="Time"/> reads the running loop's copy.</summary>
public sealed class TimeState
{
    /// <summary>Game time of the last frame, scaled.</summary>
    public double Delta { get; internal set; }
    /// <summary>Length of one fixed step, in game seconds.</summary>
    public double FixedDelta { get; set; } = 0.02;
    /// <summary>Game time since the loop started, scaled.</summary>
    public double Now { get; internal set; }
    /// <summary>Multiplier from real to game time (0 pauses).</summary>
    public double Scale { get; set; } = 1;
    /// <summary>Real seconds since the loop started, not scaled.</summary>
    public double RealTime { get; internal set; }
    /// <summary>Real seconds of the last frame, not scaled.</summary>
    public double RealDelta { get; internal set; }
    public long FrameCount { get; internal set; }
    /// <summary>True while fixed steps run (Delta then reads the fixed step).</summary>
    public bool InFixedStep { get; internal set; }
    /// <summary>Longest frame accounted for; a longer stall is cut to this.</summary>
    public double MaximumDelta { get; set; } = 1.0 / 3.0;
}

/// <summary>Time of the running loop, for components and scripts.</summary>
public static class Time
{
    private static readonly TimeState Idle = new();
    private static TimeState State => EngineLoop.Current?.Time ?? Idle;

    /// <summary>Seconds of game time of this frame; inside a fixed step, the fixed step.</summary>
    public static float Delta
    {
        get
        {
            // Read once: finding the running loop is a thread-local look-up, and every effect asks each frame.
            var state = State;
            return (float)(state.InFixedStep ? state.FixedDelta : state.Delta);
        }
    }
    public static float FixedDelta => (float)State.FixedDelta;
    public static float Now => (float)State.Now;
    public static float Scale { get => (float)State.Scale; set => State.Scale = value; }
    public static float RealTime => (float)State.RealTime;
    public static long FrameCount => State.FrameCount;
}
