using HotBag.Engine;
using HotBag.Engine.Window;
using HotBag.Player.Scenes;
using HotBag.Player.Tools;

namespace HotBag.Player;

/// <summary>The player's backend and built-in scenes, chosen from the command line.</summary>
public static class PlayerWindow
{
    /// <summary>Exit code when a window was asked for and no display can show one.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>The headless backend, or a window; null (after saying why) when no window can open.</summary>
    public static IBackend? CreateBackend(PlayerOptions options)
    {
        if (options.Headless) return new HeadlessBackend(options.Width, options.Height);
        try { return new WindowBackend(new WindowOptions { Width = options.Width, Height = options.Height, Title = "HotBag" }); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"HotBag.Player: cannot open a window: {e.Message}. Use --headless to run without one.");
            return null;
        }
    }

    /// <summary>The window's icon file in the package folder, beside its build settings.</summary>
    public const string IconFile = "icon.png";

    /// <summary>
    /// Titles the window with the game's name (<c>--title</c>, else the build settings' "gameName",
    /// else "HotBag") and shows the package's icon when it has one, once the package is known.
    /// </summary>
    public static void Dress(IBackend backend, PlayerOptions options, string packageFolder)
    {
        if (backend is not WindowBackend window) return;
        window.Title = options.Title ?? BuildSettings.Current.GameName ?? "HotBag";
        string icon = Path.Combine(packageFolder, IconFile);
        if (!File.Exists(icon)) return;
        try { window.SetIcon(Png.Decode(File.ReadAllBytes(icon))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            Log.Warning($"window: icon {icon} not shown: {e.Message}");
        }
    }

    /// <summary>Opens the engine's own scene or the developer tool screen the options name; false for the launch scenes.</summary>
    public static bool LoadScene(EngineLoop loop, PlayerOptions options)
    {
        if (ToolScenes.TryLoad(loop, options)) return true;
        if (options.Scene != ShowcaseScene.SceneName) return false;
        ShowcaseScene.Load(loop, CapturePath(options));
        return true;
    }

    /// <summary>Writes the screenshot the options ask for, from the window's last frame.</summary>
    public static void WriteScreenshot(EngineLoop loop, PlayerOptions options)
    {
        if (options.Screenshot is not { } path || loop.Backend is not IRenderDevice device) return;
        var picture = device.CaptureScreen();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Png.EncodeToFile(picture, path);
        Log.Info($"player: screenshot {picture.Width}x{picture.Height} written to {path}");
    }

    /// <summary>The showcase writes its camera capture next to the screenshot, or in the data directory.</summary>
    private static string CapturePath(PlayerOptions options) => options.Screenshot is { } shot
        ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(shot))!, Path.GetFileNameWithoutExtension(shot) + "-camera.png")
        : Path.Combine(Platform.PersistentDataPath, "showcase", "camera.png");
}
