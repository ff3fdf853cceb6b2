using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>Routes the drawing library's own log lines into the engine log.</summary>
internal static unsafe class NativeLog
{
    public static void Install(TraceLogLevel minimum)
    {
        Raylib.SetTraceLogLevel(minimum);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string message = "raylib: " + Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            Log.Write((TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Info,
            }, message);
        }
        catch
        {
            // An exception must not unwind into native code.
        }
    }
}
