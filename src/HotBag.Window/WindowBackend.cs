using Raylib_cs;
using RL = Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>
/// A desktop window drawn with raylib: the world through the screen cameras, then the canvases.
/// One window per process, used from the thread that opened it.
/// </summary>
public sealed class WindowBackend : IBackend, IRenderDevice, ITextMeasure
{
    private static int _open;
    private readonly GpuTextures _textures = new();
    private readonly SpriteShaders _shaders = new();
    private readonly TextDrawer _text;
    private readonly WorldDrawer _world;
    private readonly UiDrawer _ui;
    private readonly WindowInput _input = new();
    private readonly List<Camera> _cameras = new();
    private readonly GpuRenderTargets _targets = new();
    private EngineLoop? _loop;
    private IAudioDevice? _audio;
    private bool _disposed;
    private string _title;

    /// <summary>Opens the window; throws <see cref="WindowUnavailableException"/> when no display is usable.</summary>
    public WindowBackend(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        _title = options.Title;
        _text = new TextDrawer(options.GlyphAtlasIdleFrames);
        if (Interlocked.Exchange(ref _open, 1) == 1) throw new InvalidOperationException("A window is already open in this process.");
        var status = DisplayProbe.Connect(Environment.GetEnvironmentVariable("DISPLAY"), out var probe);
        if (!status.Usable)
        {
            Interlocked.Exchange(ref _open, 0);
            throw new WindowUnavailableException(status.Reason);
        }
        using var heldWhileOpening = probe;

        NativeLog.Install(options.NativeLogLevel switch
        {
            LogLevel.Info => TraceLogLevel.Info,
            LogLevel.Warning => TraceLogLevel.Warning,
            _ => TraceLogLevel.Error,
        });
        // The window's sizes are in screen points: on a display that scales them the drawing is
        // made at its pixel density, and pointers still arrive in points, as the canvases lay out.
        var flags = ConfigFlags.HighDpiWindow;
        if (options.Multisampling) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref _open, 0);
            throw new WindowUnavailableException("the window did not open");
        }
        Raylib.SetWindowMinSize(Math.Min(options.MinWidth, options.Width), Math.Min(options.MinHeight, options.Height));
        SetIcon(options.Icon ?? WindowIcon.Default);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        ButtonEvents.Install();
        Raylib.SetTargetFPS(0);              // the engine loop paces frames
        Clipboard.Provider = new WindowClipboard();
        _world = new WorldDrawer(_textures, _shaders);
        _ui = new UiDrawer(_textures, _text);
        Log.Info($"window: {options.Width}x{options.Height} open");
    }

    /// <summary>The window's title bar text.</summary>
    public string Title
    {
        get => _title;
        set
        {
            _title = value;
            Raylib.SetWindowTitle(value);
        }
    }

    /// <summary>Shows a picture (RGBA pixels) as the window's icon.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A property of this window; raylib keeps the one window process-wide.")]
    public unsafe void SetIcon(Texture icon)
    {
        fixed (byte* p = icon.Pixels)
        {
            var image = new RL.Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image); // the window system copies the pixels
        }
    }

    /// <summary>True while the window covers its monitor without borders.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A property of this window; raylib keeps the one window process-wide.")]
    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Switches between the window and full screen. Full screen is a borderless window the size of
    /// the monitor, not a change of the display's mode, so switching is quick and other windows stay
    /// as they were; back in a window it has its former size and place.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A property of this window; raylib keeps the one window process-wide.")]
    public void ToggleFullScreen()
    {
        Raylib.ToggleBorderlessWindowed();
        Log.Info(IsFullScreen ? "window: full screen" : "window: windowed");
    }

    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public bool CloseRequested => Raylib.WindowShouldClose();
    /// <summary>The window's top-left corner on the screen.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A property of this window; raylib keeps the one window process-wide.")]
    public System.Numerics.Vector2 ScreenPosition => Raylib.GetWindowPosition();
    /// <summary>True when presses and releases are read from the window system's events, so none
    /// is lost within a frame; false when only the buttons' states at each frame are known.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A property of this window; raylib keeps the one window process-wide.")]
    public bool ReadsButtonEvents => ButtonEvents.Installed;
    /// <summary>Where the text font came from, or why there is none.</summary>
    public string FontDescription => _text.FontDescription;
    /// <summary>Depth bits of the last off-screen target made (16 where the driver allows it).</summary>
    public int LastTargetDepthBits => _targets.LastDepthBits;

    /// <summary>Widths of characters as the window draws them, so the UI can lay text out like the drawer.</summary>
    public IGlyphWidths Prepare(string text, int pixelSize) => _text.Prepare(text, pixelSize);

    /// <summary>The glyph atlases held now: one per pixel size in use, growing as new characters appear.</summary>
    public IReadOnlyList<TextAtlasInfo> TextAtlases => _text.Atlases;

    /// <summary>Engine textures that have a copy on the graphics card now.</summary>
    public int GpuTextureCount => _textures.Count;

    /// <summary>Off-screen pictures on the graphics card now: one per render target in use, and the screen copy.</summary>
    public int GpuRenderTargetCount => _targets.Count;

    /// <summary>Whether the wall time of the window's drawing calls into raylib and the graphics driver
    /// is summed into <see cref="DriverSeconds"/>, for profiles; off by default. One window per process.</summary>
    public static bool MeasuresDriverTime
    {
        get => DriverTime.Enabled;
        set => DriverTime.Enabled = value;
    }

    /// <summary>Seconds spent inside raylib and the graphics driver by the drawing calls made while measured.</summary>
    public static double DriverSeconds => DriverTime.Ticks / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>How many drawing calls were timed into <see cref="DriverSeconds"/>.</summary>
    public static long DriverCalls => DriverTime.Calls;

    public void PollInput(EngineLoop loop)
    {
        if (_loop != loop) Attach(loop);
        _loop = loop;
    }

    /// <summary>First frame of a loop: the window becomes its input, and its sound goes to the sound
    /// card (the loop's audio owns the device from then on and closes it with the loop).</summary>
    private void Attach(EngineLoop loop)
    {
        loop.System<InputSystem>().Source ??= _input;
        loop.System<FullScreenKeys>();
        if (_audio is null) loop.System<AudioSystem>().UseDevice(_audio = WindowAudioDevice.Open());
    }

    public void Render(EngineLoop loop)
    {
        _loop = loop;
        _textures.ReleaseUnused();
        _targets.ReleaseUnused();
        _world.BeginFrame();
        long t = DriverTime.Enter();
        Raylib.BeginDrawing();
        DriverTime.Leave(t);
        DrawFrame(loop, ScreenWidth, ScreenHeight);
        t = DriverTime.Enter();
        Raylib.EndDrawing();
        DriverTime.Leave(t);
        _text.EndFrame();
    }

    public Texture Capture(Camera camera)
    {
        var loop = camera.SceneObject.Scene?.Loop ?? _loop ?? throw new InvalidOperationException("The camera is not in a scene.");
        var target = camera.targetTexture is { } t ? _targets.For(t) : _targets.ScreenCopy(ScreenWidth, ScreenHeight);
        Raylib.BeginTextureMode(target);
        _world.Draw(loop, camera, target.Texture.Width, target.Texture.Height);
        Raylib.EndTextureMode();
        return GpuTextures.ToTexture(Raylib.LoadImageFromTexture(target.Texture), flipVertically: true);
    }

    /// <summary>Draws the whole frame again off-screen and reads it: the same picture the window shows.</summary>
    public Texture CaptureScreen()
    {
        var loop = _loop ?? throw new InvalidOperationException("No frame has been drawn yet.");
        var target = _targets.ScreenCopy(ScreenWidth, ScreenHeight);
        Raylib.BeginTextureMode(target);
        DrawFrame(loop, target.Texture.Width, target.Texture.Height);
        Raylib.EndTextureMode();
        var picture = GpuTextures.ToTexture(Raylib.LoadImageFromTexture(target.Texture), flipVertically: true);
        MakeOpaque(picture);
        return picture;
    }

    /// <summary>The screen shows no transparency, but blending see-through UI into the copy leaves
    /// alpha below one there; a picture of the screen is opaque everywhere.</summary>
    private static void MakeOpaque(Texture picture)
    {
        var pixels = picture.Pixels;
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        picture.MarkChanged();
    }

    private void DrawFrame(EngineLoop loop, int width, int height)
    {
        loop.System<RenderWorld>().ScreenCameras(_cameras);
        if (_cameras.Count == 0)
        {
            long t = DriverTime.Enter();
            Raylib.ClearBackground(RL.Color.Black);
            DriverTime.Leave(t);
        }
        foreach (var camera in _cameras) _world.Draw(loop, camera, width, height);
        _ui.Draw(loop, width, height);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _targets.Dispose();
        _text.Dispose();
        _world.Dispose();
        _shaders.Dispose();
        _textures.Dispose();
        Clipboard.Provider = null;
        ButtonEvents.Uninstall();
        Raylib.CloseWindow();
        Interlocked.Exchange(ref _open, 0);
    }
}
