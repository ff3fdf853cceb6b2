using System.Runtime.InteropServices;

namespace HotBag.Engine.Window;

/// <summary>
/// Gives an off-screen target's depth renderbuffer 16-bit storage (the drawing library picks
/// 24 bits) and reads back the bits it got, through OpenGL entry points found by GLX.
/// </summary>
internal static unsafe partial class GlDepthBuffer
{
    private const int Renderbuffer = 0x8D41, DepthComponent16 = 0x81A5, RenderbufferDepthSize = 0x8D54;

    private static bool _resolved;
    private static delegate* unmanaged<int, uint, void> _bind;
    private static delegate* unmanaged<int, int, int, int, void> _storage;
    private static delegate* unmanaged<int, int, int*, void> _parameter;

    /// <summary>Re-allocates the renderbuffer at 16 bits; returns the depth bits it has afterwards (0 when unknown).</summary>
    public static int MakeSixteenBit(uint renderbuffer, int width, int height)
    {
        if (!Resolve() || renderbuffer == 0) return 0;
        int bits;
        _bind(Renderbuffer, renderbuffer);
        _storage(Renderbuffer, DepthComponent16, width, height);
        _parameter(Renderbuffer, RenderbufferDepthSize, &bits);
        _bind(Renderbuffer, 0);
        return bits;
    }

    private static bool Resolve()
    {
        if (_resolved) return _bind != null;
        _resolved = true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out _)) return false;
        _bind = (delegate* unmanaged<int, uint, void>)Proc("glBindRenderbuffer");
        _storage = (delegate* unmanaged<int, int, int, int, void>)Proc("glRenderbufferStorage");
        _parameter = (delegate* unmanaged<int, int, int*, void>)Proc("glGetRenderbufferParameteriv");
        if (_bind == null || _storage == null || _parameter == null) _bind = null;
        return _bind != null;
    }

    private static IntPtr Proc(string name) => glXGetProcAddress(name);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddress(string name);
}
