using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>
/// Mouse presses and releases in the order the window system delivered them. The drawing library
/// keeps only each button's state at the end of its event poll, so a press and a release within
/// one frame (a fast tap, a synthetic click) would cancel out; this hooks into the window system's
/// button callback ahead of the library's own, which it then calls, and records every change with
/// the pointer position at that moment. One window per process, so the record is static.
/// </summary>
internal static unsafe class ButtonEvents
{
    public readonly record struct Change(int Button, bool Down, Vector2 Position);

    private const string SetCallback = "glfwSetMouseButtonCallback";
    private static readonly List<Change> Pending = new();
    private static readonly Lazy<IntPtr> SetCallbackAddress = new(FindSetCallback);
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _next;

    /// <summary>True while the window's button changes are recorded here.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Hooks the open window's button callback; false (with the reason logged once) when the
    /// library does not reveal it, and buttons are then read as states once per frame.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (SetCallbackAddress.Value == IntPtr.Zero)
        {
            Log.Warning("input: the window's button events cannot be hooked; a press and release within one frame may be lost");
            return false;
        }
        var set = (delegate* unmanaged[Cdecl]<void*, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)SetCallbackAddress.Value;
        _next = set(Raylib.GetWindowHandle(), &OnButton);
        Pending.Clear();
        return Installed = true;
    }

    /// <summary>Looked up once: the library stays loaded for the whole process.</summary>
    private static IntPtr FindSetCallback()
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        return LibrarySymbols.Find(library, nameof(Raylib.InitWindow), SetCallback)?[SetCallback] ?? IntPtr.Zero;
    }

    /// <summary>Forgets the hook when the window closes; the window system drops its callbacks with it.</summary>
    public static void Uninstall()
    {
        Installed = false;
        _next = null;
        Pending.Clear();
    }

    /// <summary>Moves the changes recorded since the last call into <paramref name="into"/>.</summary>
    public static void Drain(List<Change> into)
    {
        into.AddRange(Pending);
        Pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            // Release 0, press 1: the window system has no other button actions.
            if (action is 0 or 1) Pending.Add(new Change(button, action == 1, Raylib.GetMousePosition()));
        }
        catch (Exception e) { Log.Exception(e, "input: button event"); }
        if (_next != null) _next(window, button, action, mods);
    }
}
