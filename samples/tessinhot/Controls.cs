using System.Numerics;
using HotBag.Engine;

namespace tessinhot;

/// <summary>
/// What the player asks the hero to do: keys (WASD or the arrows) walk it; otherwise the mouse
/// held down, or a finger, leads it towards the pointer. Presses on widgets are left to them.
/// </summary>
public static class Controls
{
    public static Vector2 Walk(Vector2 hero, Camera? camera)
    {
        var keys = Vector2.Zero;
        if (Input.IsKeyDown(Key.A) || Input.IsKeyDown(Key.Left)) keys.X -= 1;
        if (Input.IsKeyDown(Key.D) || Input.IsKeyDown(Key.Right)) keys.X += 1;
        if (Input.IsKeyDown(Key.W) || Input.IsKeyDown(Key.Up)) keys.Y += 1;
        if (Input.IsKeyDown(Key.S) || Input.IsKeyDown(Key.Down)) keys.Y -= 1;
        if (keys != Vector2.Zero) return Vector2.Normalize(keys);
        if (camera == null || Pointer() is not { } screen || Input.IsOverUi(screen)) return Vector2.Zero;
        var toward = camera.ScreenToWorldPoint(screen) - hero;
        float distance = toward.Length();
        return distance < 0.25f ? Vector2.Zero : toward / distance * MathF.Min(1, distance);
    }

    public static bool PausePressed => Input.WasKeyPressed(Key.Escape) || Input.WasKeyPressed(Key.P);

    /// <summary>The finger's or the held mouse's place on the screen, if any.</summary>
    private static Vector2? Pointer() => Input.TouchCount > 0 ? Input.GetTouch(0).Position : null;
}
