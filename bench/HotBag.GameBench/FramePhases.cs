using System.Diagnostics;
using HotBag.Engine;

namespace HotBag.GameBench;

/// <summary>
/// Splits each frame by where the loop stands when this system is called: placed last, its
/// input hook runs once the others have read input, its fixed hook after the physics of each
/// fixed step, its late hook after the frame ticks, routines and the other late systems, and
/// the frame's end comes after drawing.
/// </summary>
internal sealed class FramePhases : ILoopSystem
{
    public static readonly string[] Names = ["input", "fixed steps (module + physics)", "frame ticks, routines, particles", "end of frame + drawing"];
    private long _start, _input, _fixed, _late;

    public FramePhases(EngineLoop loop) => loop.FrameEnded += _ => End();

    public Dictionary<string, List<double>>? Into { get; set; }

    /// <summary>Marks the start of a frame; call it right before stepping the loop.</summary>
    public void Begin() => _start = _input = _fixed = _late = Stopwatch.GetTimestamp();

    int ILoopSystem.Order => SystemOrder.Last;

    void ILoopSystem.AfterInput(EngineLoop loop) => _input = _fixed = Stopwatch.GetTimestamp();
    void ILoopSystem.FixedStep(EngineLoop loop) => _fixed = Stopwatch.GetTimestamp();
    void ILoopSystem.LateFrame(EngineLoop loop) => _late = Stopwatch.GetTimestamp();

    private void End()
    {
        if (Into is null) return;
        long end = Stopwatch.GetTimestamp();
        Add(0, _input - _start);
        Add(1, _fixed - _input);
        Add(2, _late - _fixed);
        Add(3, end - _late);
    }

    private void Add(int phase, long ticks)
    {
        if (!Into!.TryGetValue(Names[phase], out var list)) Into[Names[phase]] = list = new List<double>();
        list.Add(ticks * 1000.0 / Stopwatch.Frequency);
    }
}
