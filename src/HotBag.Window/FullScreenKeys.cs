namespace HotBag.Engine.Window;

/// <summary>
/// F11, or Alt with Enter, switches the window between windowed and full screen, as desktop
/// players expect. It reads the frame's input after the input system has, so keys scripted by a
/// test toggle it as the keyboard does.
/// </summary>
public sealed class FullScreenKeys : ILoopSystem
{
    public int Order => SystemOrder.Input + 50;

    public void AfterInput(EngineLoop loop)
    {
        if (loop.Backend is not WindowBackend window) return;
        var input = loop.System<InputSystem>().State;
        // Held, or pressed within this frame: a quick chord may be released before the frame reads it.
        bool alt = input.IsKeyDown(Key.LeftAlt) || input.IsKeyDown(Key.RightAlt) || input.WasKeyPressed(Key.LeftAlt) || input.WasKeyPressed(Key.RightAlt);
        if (input.WasKeyPressed(Key.F11) || (alt && input.WasKeyPressed(Key.Enter))) window.ToggleFullScreen();
    }
}
