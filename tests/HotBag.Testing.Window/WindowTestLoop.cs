using HotBag.Engine;
using HotBag.Engine.Window;

namespace HotBag.Testing;

/// <summary>
/// A loop on a manual clock drawing into a window, on the window thread only. The window is hidden
/// and its input scripted, unless <paramref name="shown"/>: then it is on the screen and reads the
/// window system's own input (see <see cref="SyntheticPointer"/>).
/// </summary>
public sealed class WindowTestLoop : IDisposable
{
    public WindowTestLoop(int width = 1280, int height = 720, bool shown = false, WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        Backend = new WindowBackend(options with { Width = width, Height = height, Hidden = !shown, Title = "HotBag tests" });
        Loop = new EngineLoop(Backend, Clock);
        if (!shown) Loop.System<InputSystem>().Source = Input;
    }

    public ManualClock Clock { get; } = new();
    public WindowBackend Backend { get; }
    public EngineLoop Loop { get; }
    public ScriptedInput Input { get; } = new();

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Loop.Step(1.0 / 60);
    }

    /// <summary>Runs frames until the scripted input has been played, and one more.</summary>
    public void PlayInput()
    {
        while (!Input.IsDone) Frames(1);
        Frames(1);
    }

    public Texture Screenshot() => Backend.CaptureScreen();

    public void Dispose() => Loop.Dispose();
}
