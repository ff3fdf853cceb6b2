using System.Numerics;
using HotBag.Engine;

namespace HotBag.Player.Scenes;

/// <summary>
/// Frames a world camera the way a canvas scaled to show a reference layout
/// (<see cref="Canvas.ScaleToShow"/>) places its UI: one reference unit is as many screen pixels
/// in the world as on the canvas, so world objects and the UI beside them keep their places.
/// </summary>
internal static class ReferenceFraming
{
    /// <summary>Screen pixels per reference unit at the current screen size.</summary>
    public static float Scale(Vector2 reference) => MathF.Min(Screen.Width / reference.X, Screen.Height / reference.Y);

    /// <summary>Sizes the camera's view so that a world unit is <paramref name="pixelsPerUnit"/> reference units, centred as before.</summary>
    public static void ShowCentred(Camera camera, Vector2 reference, float pixelsPerUnit) =>
        camera.orthographicSize = Screen.Height / (2 * pixelsPerUnit * Scale(reference));
}

/// <summary>Calls <see cref="Changed"/> in the first frame after the screen's size changed (a window resized by the user).</summary>
internal sealed class ScreenSizeWatch : Component
{
    private (int, int) _size;
    public Action? Changed;

    protected override void Start() => _size = (Screen.Width, Screen.Height);

    protected override void FrameTick()
    {
        if (_size == (Screen.Width, Screen.Height)) return;
        _size = (Screen.Width, Screen.Height);
        Changed?.Invoke();
    }
}
