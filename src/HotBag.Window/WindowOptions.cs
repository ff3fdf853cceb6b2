namespace HotBag.Engine.Window;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "HotBag";
    /// <summary>The window's icon (RGBA pixels); null keeps the shell's own.</summary>
    public Texture? Icon { get; init; }
    /// <summary>Lets the user resize the window (the canvases follow its size); on unless turned off.</summary>
    public bool Resizable { get; init; } = true;
    /// <summary>The smallest size a user may resize the window to.</summary>
    public int MinWidth { get; init; } = 320;
    public int MinHeight { get; init; } = 240;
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
