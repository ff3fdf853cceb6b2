using System.Numerics;
using System.Text;

namespace HotBag.Engine;

/// <summary>
/// What the user did this frame: mouse, keys, typed text and touches. An <see cref="IInputSource"/>
/// fills it once per frame; pressed and released flags hold for that one frame only.
/// Without real touches, the left mouse button counts as the touch with id 0: each press and
/// release of the frame is a touch of its own, in order, where the pointer was then, so a tap
/// pressed and released within one frame is a touch that begins and one that ends.
/// </summary>
public sealed class InputState
{
    private const int KeySlots = 512;
    private readonly bool[] _keyDown = new bool[KeySlots];
    private readonly bool[] _keyPressed = new bool[KeySlots];
    private readonly bool[] _keyReleased = new bool[KeySlots];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _mouseReleased = new bool[3];
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _sourceTouches = new();
    private readonly List<Touch> _leftChanges = new();
    private readonly StringBuilder _typed = new();
    private Vector2 _lastMouse;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta => MousePosition - _lastMouse;
    /// <summary>Wheel movement this frame; positive scrolls up.</summary>
    public float WheelDelta { get; private set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => _typed.Length == 0 ? "" : _typed.ToString();
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    public bool IsMouseDown(MouseButton b) => _mouseDown[(int)b];
    public bool WasMousePressed(MouseButton b) => _mousePressed[(int)b];
    public bool WasMouseReleased(MouseButton b) => _mouseReleased[(int)b];
    public bool IsKeyDown(Key k) => Slot(k) is var i && i >= 0 && _keyDown[i];
    public bool WasKeyPressed(Key k) => Slot(k) is var i && i >= 0 && _keyPressed[i];
    public bool WasKeyReleased(Key k) => Slot(k) is var i && i >= 0 && _keyReleased[i];
    public bool ControlDown => IsKeyDown(Key.LeftControl) || IsKeyDown(Key.RightControl);

    // --- written by input sources ---

    public void SetMousePosition(Vector2 position) => MousePosition = position;

    public void SetMouseButton(MouseButton b, bool down)
    {
        int i = (int)b;
        if (down == _mouseDown[i]) return;
        _mouseDown[i] = down;
        if (down) _mousePressed[i] = true; else _mouseReleased[i] = true;
        if (b == MouseButton.Left) _leftChanges.Add(new Touch(0, MousePosition, down ? TouchPhase.Began : TouchPhase.Ended));
    }

    public void SetKey(Key k, bool down)
    {
        int i = Slot(k);
        if (i < 0 || down == _keyDown[i]) return;
        _keyDown[i] = down;
        if (down) _keyPressed[i] = true; else _keyReleased[i] = true;
    }

    /// <summary>Marks a key pressed again while it is held (keyboard repeat).</summary>
    public void RepeatKey(Key k)
    {
        int i = Slot(k);
        if (i >= 0 && _keyDown[i]) _keyPressed[i] = true;
    }

    public void AddTypedChar(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127 || !Rune.IsValid(codepoint)) return;
        _typed.Append(new Rune(codepoint).ToString());
    }

    public void AddTypedText(string text)
    {
        foreach (var r in text.EnumerateRunes()) AddTypedChar(r.Value);
    }

    public void AddWheel(float delta) => WheelDelta += delta;

    /// <summary>Reports a real touch (phones); when any are reported the mouse touch is left out.</summary>
    public void AddTouch(Touch touch) => _sourceTouches.Add(touch);

    // --- frame bookkeeping, called by the input system ---

    internal void BeginFrame()
    {
        Array.Clear(_keyPressed);
        Array.Clear(_keyReleased);
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        _typed.Clear();
        _sourceTouches.Clear();
        _leftChanges.Clear();
        WheelDelta = 0;
        _lastMouse = MousePosition;
    }

    internal void EndFrame()
    {
        _touches.Clear();
        if (_sourceTouches.Count > 0) { _touches.AddRange(_sourceTouches); return; }
        if (_leftChanges.Count > 0) { _touches.AddRange(_leftChanges); return; }
        if (_mouseDown[(int)MouseButton.Left])
            _touches.Add(new Touch(0, MousePosition, MousePosition != _lastMouse ? TouchPhase.Moved : TouchPhase.Stationary));
    }

    private static int Slot(Key k) => (int)k is >= 0 and < KeySlots ? (int)k : -1;
}
