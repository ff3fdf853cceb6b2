using System.Numerics;
using System.Runtime.InteropServices;

namespace HotBag.Testing;

/// <summary>
/// Moves the pointer and presses buttons through the X server's test extension, as a person
/// would: the events reach the window through the window system, not through the engine. Each
/// call waits until the server has handled it, so its events are on their way to the window
/// before the next frame polls.
/// </summary>
public sealed class SyntheticPointer : IDisposable
{
    private readonly IntPtr _display;

    public SyntheticPointer()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("the X display did not answer");
        if (!XTestQueryExtension(_display, out _, out _, out _, out _))
        {
            _ = XCloseDisplay(_display);
            throw new InvalidOperationException("the X server lacks the test extension");
        }
    }

    /// <summary>Puts the pointer at a point of the screen (root window coordinates).</summary>
    public void MoveTo(Vector2 screenPoint)
    {
        Sent(XTestFakeMotionEvent(_display, -1, (int)screenPoint.X, (int)screenPoint.Y, 0), "pointer motion");
        _ = XSync(_display, false);
    }

    /// <summary>Presses and releases the left button with nothing in between.</summary>
    public void Tap()
    {
        Sent(XTestFakeButtonEvent(_display, 1, true, 0), "button press");
        Sent(XTestFakeButtonEvent(_display, 1, false, 0), "button release");
        _ = XSync(_display, false);
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    /// <summary>The test extension answers 0 for an event it did not take; a tap that never left must not pass for one.</summary>
    private static void Sent(int result, string what)
    {
        if (result == 0) throw new InvalidOperationException($"the X server did not take the synthetic {what}");
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport("libXtst.so.6")]
    private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
}
