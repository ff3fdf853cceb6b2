using Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>Reads the window's mouse, keys and typed characters. On desktops the mouse is the one touch.</summary>
internal sealed class WindowInput : IInputSource
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly Key[] Repeating = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter };

    public void Read(InputState state)
    {
        state.SetMousePosition(Raylib.GetMousePosition());
        state.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        state.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        state.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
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
