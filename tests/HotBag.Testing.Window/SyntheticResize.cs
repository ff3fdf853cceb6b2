using System.Runtime.InteropServices;

namespace HotBag.Testing;

/// <summary>
/// Resizes a window from outside the program, through the X server, as a user dragging its
/// border (or a window manager) does: the program learns of it from the window system.
/// </summary>
public static class SyntheticResize
{
    /// <summary>Resizes the top-level window titled <paramref name="title"/>; throws when there is none.</summary>
    public static void Resize(string title, int width, int height)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("the X display did not answer");
        try
        {
            var window = Find(display, title) ?? throw new InvalidOperationException($"no window titled '{title}'");
            _ = XResizeWindow(display, window, (uint)width, (uint)height);
            _ = XSync(display, false);
        }
        finally { _ = XCloseDisplay(display); }
    }

    /// <summary>
    /// Whether the window tells a window manager that users may resize it: no largest size, or a
    /// largest size above its smallest (a fixed window gives the two the same size).
    /// </summary>
    public static bool OffersResize(string title)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("the X display did not answer");
        try
        {
            var window = Find(display, title) ?? throw new InvalidOperationException($"no window titled '{title}'");
            if (XGetWMNormalHints(display, window, out var hints, out _) == 0) return true;
            const long minSize = 1 << 4, maxSize = 1 << 5;
            if ((hints.Flags & maxSize) == 0) return true;
            return (hints.Flags & minSize) == 0 || hints.MaxWidth > hints.MinWidth || hints.MaxHeight > hints.MinHeight;
        }
        finally { _ = XCloseDisplay(display); }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SizeHints
    {
        public long Flags;
        public int X, Y, Width, Height, MinWidth, MinHeight, MaxWidth, MaxHeight, WidthStep, HeightStep;
        public int MinAspectX, MinAspectY, MaxAspectX, MaxAspectY, BaseWidth, BaseHeight, Gravity;
    }

    [DllImport("libX11.so.6")]
    private static extern int XGetWMNormalHints(IntPtr display, IntPtr window, out SizeHints hints, out long supplied);

    private static IntPtr? Find(IntPtr display, string title)
    {
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out uint count) == 0) return null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var child = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(display, child, out var name) == 0 || name == IntPtr.Zero) continue;
                string? text = Marshal.PtrToStringUTF8(name);
                _ = XFree(name);
                if (text == title) return child;
            }
            return null;
        }
        finally { if (children != IntPtr.Zero) _ = XFree(children); }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XResizeWindow(IntPtr display, IntPtr window, uint width, uint height);
}
