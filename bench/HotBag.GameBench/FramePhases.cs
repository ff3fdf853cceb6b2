using System.Diagnostics;
using HotBag.Engine;

namespace HotBag.GameBench;

/// <summary>
/// Splits each frame by where the loop stands when this system is called: placed last, its
/// input hook runs once the others have read input, its fixed hook after the physics of each
/// fixed step, its late hook after the frame ticks, routines and the other late systems, and
/// the frame's end comes after drawing; <see cref="BeforeRender"/> (called by the backend) ends
/// the end-of-frame work. The drawing is split once more into the time spent inside raylib and
/// the graphics driver (read from <see cref="DriverSeconds"/>, when given) and the rest, the
/// engine's own building of the draw calls.
/// </summary>
internal sealed class FramePhases : ILoopSystem
{
    public const string Input = "input", Fixed = "fixed steps (module + physics)", Late = "frame ticks, routines, particles",
        EndOfFrame = "end of frame (destructions)", Drawing = "building the draw calls", Driver = "inside raylib and the driver", Own = "engine's own work", Whole = "whole frame";
    public static readonly string[] Names = [Input, Fixed, Late, EndOfFrame, Drawing, Driver];
    private long _start, _input, _fixed, _late, _render;
    private double _driverAtLate;

    public FramePhases(EngineLoop loop) => loop.FrameEnded += _ => End();

    /// <summary>Where each frame's phases go, in milliseconds; nothing is kept while null.</summary>
    public Dictionary<string, List<double>>? Into { get; set; }

    /// <summary>Seconds spent inside the driver so far, or null where nothing is drawn or timed.</summary>
    public Func<double>? DriverSeconds { get; set; }

    /// <summary>Marks the start of a frame; call it right before stepping the loop.</summary>
    public void Begin() => _start = _input = _fixed = _late = _render = Stopwatch.GetTimestamp();

    /// <summary>Marks the hand-over of the frame to the backend.</summary>
    public void BeforeRender() => _render = Stopwatch.GetTimestamp();

    int ILoopSystem.Order => SystemOrder.Last;

    void ILoopSystem.AfterInput(EngineLoop loop) => _input = _fixed = Stopwatch.GetTimestamp();
    void ILoopSystem.FixedStep(EngineLoop loop) => _fixed = Stopwatch.GetTimestamp();

    void ILoopSystem.LateFrame(EngineLoop loop)
    {
        _driverAtLate = DriverSeconds?.Invoke() ?? 0;
        _late = Stopwatch.GetTimestamp();
    }

    private void End()
    {
        if (Into is null) return;
        long end = Stopwatch.GetTimestamp();
        double driver = DriverSeconds is null ? 0 : (DriverSeconds() - _driverAtLate) * 1000;
        double whole = Ms(end - _start);
        Add(Input, Ms(_input - _start));
        Add(Fixed, Ms(_fixed - _input));
        Add(Late, Ms(_late - _fixed));
        Add(EndOfFrame, Ms(_render - _late));
        Add(Drawing, Ms(end - _render) - driver);
        Add(Driver, driver);
        Add(Own, whole - driver);
        Add(Whole, whole);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private void Add(string phase, double ms)
    {
        if (!Into!.TryGetValue(phase, out var list)) Into[phase] = list = new List<double>();
        list.Add(ms);
    }
}
