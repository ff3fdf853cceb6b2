namespace HotBag.Engine.Window;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "HotBag";
    /// <summary>Waits for the display's refresh; off unless asked (the loop paces frames itself).</summary>
    public bool VSync { get; init; }
    /// <summary>Opens the window unseen (tests and benchmarks still draw and read pixels).</summary>
    public bool Hidden { get; init; }
    /// <summary>Four samples a pixel, which smooths the edges of shapes and turned sprites. A software
    /// rasterizer pays for it on every pixel of every frame (a few milliseconds at 1280x720), so a
    /// game drawn only with sprites and text may turn it off.</summary>
    public bool Multisampling { get; init; } = true;
    /// <summary>Drawn frames after which a glyph atlas of a pixel size no text uses any more is freed.</summary>
    public int GlyphAtlasIdleFrames { get; init; } = 600;
    /// <summary>Least severe drawing-library log lines passed to the engine log.</summary>
    public LogLevel NativeLogLevel { get; init; } = LogLevel.Warning;
}

/// <summary>The window cannot open here; the message says why.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
