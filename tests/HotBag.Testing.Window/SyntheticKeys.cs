/*
 * Opens its own connection to the X display, maps key symbols to that server's keycodes and sends
 * them as fake key events. The connection lasts from the constructor to Dispose, and Chord works
 * only between the two.
 */
using System.Runtime.InteropServices;

namespace HotBag.Testing;

/// <summary>Presses keys through the X server's test extension, as a person at the keyboard does.</summary>
public sealed class SyntheticKeys : IDisposable
{
    public const ulong F11 = 0xFFC8, Return = 0xFF0D, AltLeft = 0xFFE9;
    private readonly IntPtr _display;

    public SyntheticKeys()
    {
        // A null name makes Xlib take the display from the native DISPLAY variable, so that must
        // be set first.
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("the X display did not answer");
    }

    /// <summary>Holds the keys (X key symbols) down in order, then lets them go in reverse.</summary>
    public void Chord(params ulong[] keys)
    {
        // Chord(AltLeft, Return) presses Alt, then Return, and releases Return before Alt, so Alt
        // is held throughout Return's press.
        var codes = keys.Select(k => XKeysymToKeycode(_display, k)).ToArray();
        foreach (var code in codes) Sent(XTestFakeKeyEvent(_display, code, true, 0));
        foreach (var code in codes.Reverse()) Sent(XTestFakeKeyEvent(_display, code, false, 0));
        // Xlib buffers requests; this flushes them and waits until the server has processed them,
        // while false keeps queued events.
        _ = XSync(_display, false);
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    private static void Sent(int result)
    {
        if (result == 0) throw new InvalidOperationException("the X server did not take the synthetic key event");
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
}
