namespace HotBag.Engine;

/// <summary>Fills the frame's input from something that produces it: a window, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's input into <paramref name="state"/>.</summary>
    void Read(InputState state);
}

/// <summary>Reads input once per frame, right after the backend polled its events.</summary>
public sealed class InputSystem : ILoopSystem
{
    public InputState State { get; } = new();
    /// <summary>Where input comes from; null reads nothing (headless). The window backend sets
    /// itself here unless a source was chosen before.</summary>
    public IInputSource? Source { get; set; }

    public int Order => SystemOrder.Input;

    public void AfterInput(EngineLoop loop)
    {
        State.BeginFrame();
        Source?.Read(State);
        State.EndFrame();
    }
}

/// <summary>The running loop's input, for components and scripts.</summary>
public static class Input
{
    private static readonly InputState Empty = new();

    public static InputState State => EngineLoop.Current is { } loop ? loop.System<InputSystem>().State : Empty;
    public static System.Numerics.Vector2 MousePosition => State.MousePosition;
    public static bool IsMouseDown(MouseButton b) => State.IsMouseDown(b);
    public static bool WasMousePressed(MouseButton b) => State.WasMousePressed(b);
    public static bool WasMouseReleased(MouseButton b) => State.WasMouseReleased(b);
    public static bool IsKeyDown(Key k) => State.IsKeyDown(k);
    public static bool WasKeyPressed(Key k) => State.WasKeyPressed(k);
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static string TypedText => State.TypedText;
    /// <summary>Whether a pointer at <paramref name="position"/> lands on the running loop's UI (<see cref="UiSystem.IsOverUi"/>).</summary>
    public static bool IsOverUi(System.Numerics.Vector2 position) => EngineLoop.Current is { } loop && loop.System<UiSystem>().IsOverUi(position);
}
