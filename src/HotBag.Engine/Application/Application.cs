using System.Diagnostics;

namespace HotBag.Engine;

/// <summary>Services of the running application that a game module expects.</summary>
public static class Application
{
    private static bool _vibrateLogged;

    /// <summary>Frames per second the loop aims for; 0 runs uncapped.</summary>
    public static int TargetFrameRate
    {
        get => EngineLoop.Current?.TargetFrameRate ?? 0;
        set { if (EngineLoop.Current is { } loop) loop.TargetFrameRate = Math.Max(0, value); }
    }

    /// <summary>Ends the frame loop after the current frame.</summary>
    public static void Quit() => EngineLoop.Current?.Quit();

    /// <summary>Opens a web address in the system's browser.</summary>
    public static bool OpenUrl(string url) => UrlOpener.Open(url);

    /// <summary>Desktops have no vibration motor: logged once, otherwise nothing happens.</summary>
    public static void Vibrate()
    {
        if (_vibrateLogged) return;
        _vibrateLogged = true;
        Log.Info("vibrate: this device has no vibration motor; ignored");
    }
}

/// <summary>
/// Opens http and https addresses with the desktop's opener program. Other schemes (file:,
/// javascript:, custom handlers) are refused, because a module's address would otherwise pick
/// the program that runs. The address is passed as one argument, never through a shell.
/// </summary>
public static class UrlOpener
{
    /// <summary>Replaces the launcher (tests record addresses instead of starting a browser).</summary>
    public static Action<string>? Launcher { get; set; }

    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"open url: refused '{url}': only http and https addresses are opened");
            return false;
        }
        try
        {
            (Launcher ?? Launch)(uri.AbsoluteUri);
            Log.Info($"open url: {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"open url: could not start a browser for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    private static void Launch(string url)
    {
        var info = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) info.ArgumentList.Add(url);
        Process.Start(info)?.Dispose();
    }
}
