using System.Runtime.CompilerServices;
using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// Notices a call into the module that runs past a limit. The host marks each call's start and
/// end (<see cref="Enter"/>: a count and a number written, no clock read), and a timer on
/// another thread looks several times within each limit at the call running now: the same call
/// with the same count at every look has been running at least since the first of them. A call
/// past the limit is logged once, with its name and how long it has run; when it returns, that is
/// logged too and <see cref="Returned"/> tells the host, and the game goes on.
/// The host cannot stop such a call: the module's code runs on the main thread as ordinary code,
/// and nothing safe ends a thread from outside. A module that never returns keeps the window
/// frozen (nothing draws while the main thread is in it); the log line names what to fix.
/// </summary>
public sealed class ModuleWatchdog : IDisposable
{
    private readonly IClock _clock;
    /// <summary>The number of the call running now (0: none); written by the main thread only.</summary>
    private int _running;
    private long _entries;
    private Timer? _timer;
    // The timer's view, kept under its lock (two looks may overlap on the pool).
    private readonly Lock _looking = new();
    private ModuleCall? _seenCall;
    private long _seenEntries;
    private double _seenSince;
    /// <summary>The call reported last; read by the main thread as calls return.</summary>
    private Overrun? _reported;

    public ModuleWatchdog(double limitSeconds, IClock clock)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limitSeconds);
        LimitSeconds = limitSeconds;
        _clock = clock;
    }

    public double LimitSeconds { get; }

    /// <summary>On the main thread, as a reported call returns: the call and about how long it ran, in seconds.</summary>
    public event Action<ModuleCall, double>? Returned;

    /// <summary>A watchdog on the wall clock that looks every tenth of the limit, and at least every quarter second.</summary>
    public static ModuleWatchdog Start(double limitSeconds)
    {
        var watchdog = new ModuleWatchdog(limitSeconds, new SystemClock());
        var period = TimeSpan.FromSeconds(Math.Min(limitSeconds / 10, 0.25));
        watchdog._timer = new Timer(static w => ((ModuleWatchdog)w!).Check(), watchdog, period, period);
        return watchdog;
    }

    /// <summary>The call running now (the innermost), or null. Read from any thread.</summary>
    public ModuleCall? Running => ModuleCall.WithNumber(Volatile.Read(ref _running));

    /// <summary>Marks the start of a call through <paramref name="call"/>; disposing the scope marks its end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Scope Enter(ModuleCall call)
    {
        int outer = _running;
        long entry = ++_entries;
        Volatile.Write(ref _running, call.Number); // after the count, which the looking thread reads behind it
        return new Scope(this, call.Number, outer, entry);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Leave(int call, int outer, long entry)
    {
        // A full fence: the looking thread must see the end before this looks for its report.
        Interlocked.Exchange(ref _running, outer);
        if (Volatile.Read(ref _reported) is { } reported) Returning(reported, call, entry);
    }

    /// <summary>A call returns while a report stands: when the report is this call's, it has ended.</summary>
    private void Returning(Overrun reported, int number, long entry)
    {
        if (reported.Call.Number != number || reported.Entries < entry) return;
        var call = reported.Call;
        Interlocked.CompareExchange(ref _reported, null, reported);
        double ran = _clock.Now - reported.Since;
        Log.Info($"module watchdog: the {call} returned after {ran:0.0} s; the game goes on");
        Returned?.Invoke(call, ran);
    }

    /// <summary>
    /// Looks at the call running now and reports it once when it has run past the limit. The
    /// timer calls it; tests call it on a manual clock (a call is timed from the first look that sees it).
    /// </summary>
    public void Check()
    {
        lock (_looking)
        {
            var call = Running;
            long entries = Volatile.Read(ref _entries);
            double now = _clock.Now;
            if (call is null || call != _seenCall || entries != _seenEntries)
            {
                (_seenCall, _seenEntries, _seenSince) = (call, entries, now);
                return;
            }
            double ran = now - _seenSince;
            if (ran < LimitSeconds || Volatile.Read(ref _reported) is { } seen && seen.Call == call && seen.Entries == entries) return;
            var overrun = new Overrun(call, entries, _seenSince);
            Interlocked.Exchange(ref _reported, overrun);
            // The call may have returned since it was read, its end looking for a report before
            // this one stood. Looked at again once it stands (both sides fenced), a call no longer
            // the same is taken back unreported, unless its end took the report meanwhile; a call
            // that merely entered another is then reported at a later look.
            if ((Running != call || Volatile.Read(ref _entries) != entries)
                && Interlocked.CompareExchange(ref _reported, null, overrun) == overrun) return;
            Log.Warning($"module watchdog: the {call} has run for {ran:0.0} s (limit {LimitSeconds:0.##} s) and has not returned; the host cannot stop it, and the game goes on when it returns");
        }
    }

    public void Dispose() => _timer?.Dispose();

    private sealed record Overrun(ModuleCall Call, long Entries, double Since);

    /// <summary>An open call; disposing it marks the end.</summary>
    public readonly ref struct Scope
    {
        private readonly ModuleWatchdog _watchdog;
        private readonly int _call;
        private readonly int _outer;
        private readonly long _entry;

        internal Scope(ModuleWatchdog watchdog, int call, int outer, long entry)
        {
            _watchdog = watchdog;
            _call = call;
            _outer = outer;
            _entry = entry;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Dispose() => _watchdog.Leave(_call, _outer, _entry);
    }
}
