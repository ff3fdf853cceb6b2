using System.Runtime.InteropServices;
using HotBag.Engine;

namespace HotBag.Player;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the player as closing its window does: the loop finishes its
/// frame and quits, the module is told so it can save, the session ends with its embedded server,
/// and the exit code is 128 plus the signal's number (130, 143). A main thread that has not got
/// there within <see cref="Grace"/> (a module call that does not return) is not waited for: the
/// process exits with the same code, without the module's save. A second signal exits at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    public const int InterruptExitCode = 130;
    public const int TerminateExitCode = 143;

    /// <summary>How long after the signal the player may take to end by itself.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1.5);

    private readonly EngineLoop _loop;
    private readonly Func<string?> _busyWith;
    private readonly PosixSignalRegistration[] _registrations;
    private readonly Lock _gate = new();
    private Timer? _overdue;
    private int _exitCode;
    private bool _ended;

    /// <param name="busyWith">What the main thread is stuck in, for the log line of an overdue stop; null when not known.</param>
    public StopSignals(EngineLoop loop, Func<string?> busyWith)
    {
        _loop = loop;
        _busyWith = busyWith;
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Received), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Received)];
    }

    /// <summary>The exit code the received signal asks for; null while none has come.</summary>
    public int? ExitCode
    {
        get { lock (_gate) return _exitCode == 0 ? null : _exitCode; }
    }

    private void Received(PosixSignalContext context)
    {
        context.Cancel = true; // the player ends by itself, after its frame and the module's save
        int code = context.Signal == PosixSignal.SIGINT ? InterruptExitCode : TerminateExitCode;
        lock (_gate)
        {
            if (_ended) return;
            if (_exitCode != 0)
            {
                Log.Warning($"player: {Name(context.Signal)} again; ending at once");
                Environment.Exit(_exitCode);
            }
            _exitCode = code;
            _overdue = new Timer(_ => Overdue(), null, Grace, Timeout.InfiniteTimeSpan);
        }
        Log.Info($"player: {Name(context.Signal)} received; stopping");
        _loop.MainThread.Post(_loop.Quit); // wakes a loop waiting out its frame interval
    }

    private void Overdue()
    {
        lock (_gate)
        {
            if (_ended) return;
            string stuck = _busyWith() is { } call ? $"the module's {call} has not returned" : "the main thread has not got back to the loop";
            Log.Error($"player: {Grace.TotalSeconds:0.#} s after the signal {stuck}; ending without waiting for it (the module's save is not written)");
            Environment.Exit(_exitCode);
        }
    }

    private static string Name(PosixSignal signal) => signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";

    /// <summary>The player has ended by itself: a late signal or the grace timer no longer acts.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _ended = true;
            _overdue?.Dispose();
        }
        foreach (var registration in _registrations) registration.Dispose();
    }
}
