using HotBag.Engine;
using HotBag.Shell;

namespace HotBag.Player.Boot;

/// <summary>
/// Notes when the module has started, and quits a set time later when asked to; quits too when
/// the module has not started within the start limit (real time, for runs nobody watches).
/// </summary>
public sealed class ModuleWatch : ILoopSystem
{
    private readonly double? _runSeconds;
    private readonly double? _startLimit;
    private double _startedAt = double.NaN;

    public ModuleWatch(double? runSeconds, double? startLimit = null)
    {
        _runSeconds = runSeconds;
        _startLimit = startLimit;
    }

    public int Order => SystemOrder.Game;

    public bool ModuleStarted => !double.IsNaN(_startedAt);

    /// <summary>True once the start limit ran out before the module started (the loop has been told to quit).</summary>
    public bool StartOverdue { get; private set; }

    public void LateFrame(EngineLoop loop)
    {
        if (!ModuleStarted)
        {
            if (ILManager.Instance is not { } host || host.info.state != 111)
            {
                if (_startLimit is { } limit && loop.Time.RealTime >= limit && !StartOverdue)
                {
                    StartOverdue = true;
                    loop.Quit();
                }
                return;
            }
            _startedAt = loop.Time.Now;
            Log.Info("player: module started");
        }
        if (_runSeconds is { } seconds && loop.Time.Now - _startedAt >= seconds) loop.Quit();
    }
}
