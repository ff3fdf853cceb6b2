using System.Runtime.InteropServices;

namespace HotBag.Engine.Window;

/// <summary>Whether a window can be opened here, and if not, why.</summary>
public sealed record DisplayStatus(bool Usable, string Reason)
{
    public static readonly DisplayStatus Ok = new(true, "display is usable");
}

/// <summary>
/// Checks, before any window call, that a window can open: the native drawing library loads,
/// an X display is named and answers, and it offers GLX. The drawing library aborts the whole
/// process when it cannot open its window, so this check is the only way to fail cleanly.
/// </summary>
public static partial class DisplayProbe
{
    private const int ConnectAttempts = 8;

    public static DisplayStatus Check() => Check(Environment.GetEnvironmentVariable("DISPLAY"));

    public static DisplayStatus Check(string? display)
    {
        var status = Connect(display, out var connection);
        connection?.Dispose();
        return status;
    }

    /// <summary>
    /// Checks the display and keeps the connection open until disposed. The window opens while this
    /// connection is held: an X server with no clients left resets (Xvfb does by default), and a
    /// window that connects during the reset fails, which the drawing library does not survive.
    /// </summary>
    internal static DisplayStatus Connect(string? display, out IDisposable? connection)
    {
        connection = null;
        if (!NativeLibraryLoads(out var libraryProblem)) return new DisplayStatus(false, libraryProblem);
        if (!OperatingSystem.IsLinux()) return DisplayStatus.Ok; // other desktops always have a display
        if (string.IsNullOrEmpty(display)) return new DisplayStatus(false, "no X display: DISPLAY is not set");
        if (!NativeLibrary.TryLoad("libX11.so.6", out _)) return new DisplayStatus(false, "libX11.so.6 is not installed");
        IntPtr dpy = IntPtr.Zero;
        // A server that is resetting after its last client left refuses connections for a moment.
        for (int attempt = 0; attempt < ConnectAttempts && dpy == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) Thread.Sleep(25 * attempt);
            dpy = XOpenDisplay(display);
        }
        if (dpy == IntPtr.Zero) return new DisplayStatus(false, $"the X display {display} cannot be opened");
        var held = new Connection(dpy);
        if (XQueryExtension(dpy, "GLX", out _, out _, out _) == 0)
        {
            held.Dispose();
            return new DisplayStatus(false, $"the X display {display} has no GLX extension (OpenGL); an Xvfb screen needs depth 16 or 24");
        }
        connection = held;
        return DisplayStatus.Ok;
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    /// <summary>True when the drawing library for this machine can be loaded.</summary>
    public static bool NativeLibraryLoads(out string problem)
    {
        problem = "";
        try
        {
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _)) return true;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { }
        problem = $"the window library (raylib) has no native build for {RuntimeInformation.RuntimeIdentifier}; only the headless backend runs here";
        return false;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
