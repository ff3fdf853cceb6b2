namespace HotBag.Engine;

/// <summary>
/// Size of the drawing surface in pixels: the backend of the thread's running loop, so loops on
/// different threads (tests, tools) each see their own; 1280x720 where no loop runs.
/// </summary>
public static class Screen
{
    private const int DefaultWidth = 1280, DefaultHeight = 720;

    public static int Width => EngineLoop.Current?.Backend.ScreenWidth ?? DefaultWidth;
    public static int Height => EngineLoop.Current?.Backend.ScreenHeight ?? DefaultHeight;
}
