using Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>Reads the window's mouse, keys and typed characters. On desktops the mouse is the one touch.</summary>
internal sealed class WindowInput : IInputSource
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly Key[] Repeating = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter };
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private readonly List<ButtonEvents.Change> _changes = new();

    public void Read(InputState state)
    {
        // Every press and release since the last frame, each where the pointer was then.
        _changes.Clear();
        ButtonEvents.Drain(_changes);
        foreach (var change in _changes)
        {
            if (change.Button is < 0 or > 2) continue;
            state.SetMousePosition(change.Position);
            state.SetMouseButton((MouseButton)change.Button, change.Down);
        }
        state.SetMousePosition(Raylib.GetMousePosition());
        // The state at the end of the poll has the last word (and is all there is without the event hook).
        foreach (var button in Buttons) state.SetMouseButton(button, Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)button));
        state.AddWheel(Raylib.GetMouseWheelMove());
        // Presses queued since the last frame, so a quick tap inside one frame is not lost.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            state.SetKey((Key)k, true);
            if (!Raylib.IsKeyDown((KeyboardKey)k)) state.SetKey((Key)k, false);
        }
        foreach (var key in Keys) state.SetKey(key, Raylib.IsKeyDown((KeyboardKey)key));
        foreach (var key in Repeating)
            if (Raylib.IsKeyPressedRepeat((KeyboardKey)key)) state.RepeatKey(key);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) state.AddTypedChar(c);
    }
}

/// <summary>The window system's clipboard.</summary>
internal sealed class WindowClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
