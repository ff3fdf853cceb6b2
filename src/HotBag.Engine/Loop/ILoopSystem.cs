namespace HotBag.Engine;

/// <summary>
/// An engine service that runs at fixed points of every frame (UI input, physics, particles).
/// Systems run in the order they were added.
/// </summary>
public interface ILoopSystem
{
    /// <summary>After the backend has read input, before the fixed steps.</summary>
    void AfterInput(EngineLoop loop) { }
    /// <summary>Once per fixed step, after the components' fixed ticks.</summary>
    void FixedStep(EngineLoop loop) { }
    /// <summary>After frame ticks and routines, before the end of the frame.</summary>
    void LateFrame(EngineLoop loop) { }
}

/// <summary>What draws frames and reads input: a window, or nothing for headless runs.</summary>
public interface IBackend : IDisposable
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>True when the user asked to close the window.</summary>
    bool CloseRequested { get; }
    /// <summary>Reads input events; called first in every frame.</summary>
    void PollInput(EngineLoop loop);
    /// <summary>Draws the scene; called last in every frame.</summary>
    void Render(EngineLoop loop);
}

/// <summary>No window: a fixed screen size, no input, nothing drawn.</summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    public bool CloseRequested => false;
    public void PollInput(EngineLoop loop) { }
    public void Render(EngineLoop loop) { }
    public void Dispose() { }
}
