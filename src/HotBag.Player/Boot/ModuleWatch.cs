/*
 * Polls ILManager once a frame until its state reads 111, then measures the run time from that
 * moment.
 */
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag.Player.Boot;

/// <summary>Notes when the module has started, and quits a set time later when asked to.</summary>
public sealed class ModuleWatch : ILoopSystem
{
    private readonly double? _runSeconds;
    private double _startedAt = double.NaN;

    public ModuleWatch(double? runSeconds) => _runSeconds = runSeconds;

    public int Order => SystemOrder.Game;

    public bool ModuleStarted => !double.IsNaN(_startedAt);

    public void LateFrame(EngineLoop loop)
    {
        if (!ModuleStarted)
        {
            if (ILManager.Instance is not { } host || host.info.state != 111) return;
            _startedAt = loop.Time.Now;
            Log.Info("player: module started");
        }
        // With 5 seconds and a start at 12.0, quits on the first frame at 17.0 or later; zero
        // quits in the starting frame, null not at all.
        if (_runSeconds is { } seconds && loop.Time.Now - _startedAt >= seconds) loop.Quit();
    }
}
