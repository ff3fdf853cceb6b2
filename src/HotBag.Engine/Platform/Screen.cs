namespace HotBag.Engine;

/// <summary>Size of the drawing surface in pixels, set by the backend every frame.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
}
