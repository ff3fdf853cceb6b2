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
    public static DisplayStatus Check() => Check(Environment.GetEnvironmentVariable("DISPLAY"));

    public static DisplayStatus Check(string? display)
    {
        if (!NativeLibraryLoads(out var libraryProblem)) return new DisplayStatus(false, libraryProblem);
        if (!OperatingSystem.IsLinux()) return DisplayStatus.Ok; // other desktops always have a display
        if (string.IsNullOrEmpty(display)) return new DisplayStatus(false, "no X display: DISPLAY is not set");
        if (!NativeLibrary.TryLoad("libX11.so.6", out _)) return new DisplayStatus(false, "libX11.so.6 is not installed");
        IntPtr dpy = XOpenDisplay(display);
        if (dpy == IntPtr.Zero) return new DisplayStatus(false, $"the X display {display} cannot be opened");
        try
        {
            return XQueryExtension(dpy, "GLX", out _, out _, out _) != 0
                ? DisplayStatus.Ok
                : new DisplayStatus(false, $"the X display {display} has no GLX extension (OpenGL); an Xvfb screen needs depth 16 or 24");
        }
        finally { XCloseDisplay(dpy); }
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
