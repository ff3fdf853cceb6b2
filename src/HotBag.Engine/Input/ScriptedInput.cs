using System.Numerics;

namespace HotBag.Engine;

/// <summary>
/// Input written ahead of time, one step per frame: tests and headless runs use it to click,
/// drag, type and press keys. Each call appends to the script; <see cref="Read"/> plays one
/// frame of it.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputState>?> _frames = new();

    /// <summary>True once every scripted frame has been played.</summary>
    public bool IsDone => _frames.Count == 0;
    public int PendingFrames => _frames.Count;

    public void Read(InputState state)
    {
        if (_frames.TryDequeue(out var step)) step?.Invoke(state);
    }

    /// <summary>Adds one frame of input.</summary>
    public ScriptedInput Frame(Action<InputState> step) { _frames.Enqueue(step); return this; }

    /// <summary>Adds frames with no new input.</summary>
    public ScriptedInput Wait(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _frames.Enqueue(null);
        return this;
    }

    public ScriptedInput MoveMouse(float x, float y) => Frame(s => s.SetMousePosition(new Vector2(x, y)));

    /// <summary>Moves to the point and presses in one frame, releases in the next.</summary>
    public ScriptedInput Click(float x, float y, MouseButton button = MouseButton.Left) =>
        Frame(s => { s.SetMousePosition(new Vector2(x, y)); s.SetMouseButton(button, true); })
        .Frame(s => s.SetMouseButton(button, false));

    /// <summary>Moves to the point, presses and releases, all in one frame: a fast tap.</summary>
    public ScriptedInput Tap(float x, float y, MouseButton button = MouseButton.Left) =>
        Frame(s => { s.SetMousePosition(new Vector2(x, y)); s.SetMouseButton(button, true); s.SetMouseButton(button, false); });

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Frame(s => { s.SetMousePosition(from); s.SetMouseButton(MouseButton.Left, true); });
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Frame(s => s.SetMousePosition(p));
        }
        return Frame(s => s.SetMouseButton(MouseButton.Left, false));
    }

    public ScriptedInput Scroll(float delta) => Frame(s => s.AddWheel(delta));

    /// <summary>Presses a key in one frame and releases it in the next.</summary>
    public ScriptedInput TapKey(Key key) => Frame(s => s.SetKey(key, true)).Frame(s => s.SetKey(key, false));

    public ScriptedInput Type(string text) => Frame(s => s.AddTypedText(text));
}
