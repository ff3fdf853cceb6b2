using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// Notices a call into the module that runs past a limit: the host marks each call's start and
/// end (<see cref="Enter"/>: a clock read and two field writes, nothing else per call) and a timer
/// on another thread looks at the call running now. A call past the limit is logged once, with
/// its name and how long it has run; when it returns, that is logged too and <see cref="Returned"/>
/// tells the host, and the game goes on.
/// The host cannot stop such a call: the module's code runs on the main thread as ordinary code,
/// and nothing safe ends a thread from outside. A module that never returns keeps the window
/// frozen (nothing draws while the main thread is in it); the log line names what to fix.
/// </summary>
public sealed class ModuleWatchdog : IDisposable
{
    private readonly IClock _clock;
    private ModuleCall? _running;
    /// <summary>The call reported last and when it began; written by the timer's thread.</summary>
    private Overrun? _reported;
    private Timer? _timer;

    public ModuleWatchdog(double limitSeconds, IClock clock)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limitSeconds);
        LimitSeconds = limitSeconds;
        _clock = clock;
    }

    public double LimitSeconds { get; }

    /// <summary>On the main thread, as a reported call returns: the call and how long it ran, in seconds.</summary>
    public event Action<ModuleCall, double>? Returned;

    /// <summary>A watchdog on the wall clock, looking several times within each limit (at most every quarter second).</summary>
    public static ModuleWatchdog Start(double limitSeconds)
    {
        var watchdog = new ModuleWatchdog(limitSeconds, new SystemClock());
        var period = TimeSpan.FromSeconds(Math.Min(limitSeconds / 10, 0.25));
        watchdog._timer = new Timer(static w => ((ModuleWatchdog)w!).Check(), watchdog, period, period);
        return watchdog;
    }

    /// <summary>The call running now (the innermost), or null.</summary>
    public ModuleCall? Running => Volatile.Read(ref _running);

    /// <summary>Marks the start of a call through <paramref name="call"/>; disposing the scope marks its end.</summary>
    public Scope Enter(ModuleCall call)
    {
        var outer = _running;
        call.StartedAt = _clock.Now;
        Volatile.Write(ref _running, call); // after the start time, which the timer reads behind it
        return new Scope(this, call, outer);
    }

    private void Leave(ModuleCall call, ModuleCall? outer)
    {
        Volatile.Write(ref _running, outer);
        if (Volatile.Read(ref _reported) is not { } reported || reported.Call != call || reported.StartedAt != call.StartedAt) return;
        Interlocked.CompareExchange(ref _reported, null, reported);
        double ran = _clock.Now - call.StartedAt;
        Log.Info($"module watchdog: the {call} returned after {ran:0.0} s; the game goes on");
        Returned?.Invoke(call, ran);
    }

    /// <summary>Looks at the call running now and reports it once when it has run past the limit. The timer calls it; tests call it on a manual clock.</summary>
    public void Check()
    {
        if (Running is not { } call) return;
        double started = call.StartedAt;
        double ran = _clock.Now - started;
        if (ran < LimitSeconds) return;
        if (Volatile.Read(ref _reported) is { } seen && seen.Call == call && seen.StartedAt == started) return;
        Volatile.Write(ref _reported, new Overrun(call, started));
        Log.Warning($"module watchdog: the {call} has run for {ran:0.0} s (limit {LimitSeconds:0.##} s) and has not returned; the host cannot stop it, and the game goes on when it returns");
    }

    public void Dispose() => _timer?.Dispose();

    private sealed record Overrun(ModuleCall Call, double StartedAt);

    /// <summary>An open call; disposing it marks the end.</summary>
    public readonly ref struct Scope
    {
        private readonly ModuleWatchdog _watchdog;
        private readonly ModuleCall _call;
        private readonly ModuleCall? _outer;

        internal Scope(ModuleWatchdog watchdog, ModuleCall call, ModuleCall? outer)
        {
            _watchdog = watchdog;
            _call = call;
            _outer = outer;
        }

        public void Dispose() => _watchdog.Leave(_call, _outer);
    }
}
