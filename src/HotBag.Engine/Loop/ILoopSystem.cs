namespace HotBag.Engine;

/// <summary>
/// An engine service that runs at fixed points of every frame (UI input, physics, audio). In each
/// of those points the systems run by <see cref="Order"/>, lowest first; systems of equal order run
/// in the order they joined. A loop has one system of each type (<see cref="EngineLoop.System{T}"/>).
/// </summary>
public interface ILoopSystem
{
    /// <summary>The system's place in each point of the frame; the engine's places are in <see cref="SystemOrder"/>.</summary>
    int Order { get; }
    /// <summary>After the backend has read input, before the fixed steps.</summary>
    void AfterInput(EngineLoop loop) { }
    /// <summary>Once per fixed step, after the components' fixed ticks.</summary>
    void FixedStep(EngineLoop loop) { }
    /// <summary>After frame ticks and routines, before the end of the frame.</summary>
    void LateFrame(EngineLoop loop) { }
}

/// <summary>The places of the engine's systems in the frame, with room between them for others.</summary>
public static class SystemOrder
{
    /// <summary>Reads the frame's input, before anything looks at it.</summary>
    public const int Input = 0;
    /// <summary>Hands input to the widgets: after input, before the game's own systems.</summary>
    public const int Ui = 100;
    /// <summary>Where a game's or a program's own systems go unless they need another place.</summary>
    public const int Game = 200;
    public const int Physics = 300;
    /// <summary>Moves the sources on once the frame's ticks have started and stopped them.</summary>
    public const int Audio = 400;
    public const int Render = 500;
    /// <summary>After every other system: for measuring where the frame stands.</summary>
    public const int Last = int.MaxValue;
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
