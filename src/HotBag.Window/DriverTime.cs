using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace HotBag.Engine.Window;

/// <summary>
/// Wall time spent inside raylib and the graphics driver under it, summed over the drawing calls
/// of a frame, so a profile can tell the engine's own work from the driver's. Off by default:
/// then each call costs one test of a flag. One window per process draws from one thread, so
/// the sum is plain static state.
/// </summary>
internal static class DriverTime
{
    public static bool Enabled;
    public static long Ticks;
    public static long Calls;

    /// <summary>The start of a native call, or 0 when nothing is measured.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Enter() => Enabled ? Stopwatch.GetTimestamp() : 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Leave(long start)
    {
        if (start == 0) return;
        Ticks += Stopwatch.GetTimestamp() - start;
        Calls++;
    }
}
