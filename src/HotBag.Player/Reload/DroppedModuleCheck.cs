using HotBag.Engine;

namespace HotBag.Player.Reload;

/// <summary>
/// Sees whether a module dropped by a live reload really leaves memory. The sweep removes what
/// the module put in the scene, but a callback of its own that a shell object still holds keeps
/// its code running and its domain alive; a few frames after the drop (once the frame that
/// reloaded and any posted work are over) this collects the garbage, frame by frame, and logs
/// one warning if the domain outlives every try.
/// </summary>
public sealed class DroppedModuleCheck(WeakReference context)
{
    /// <summary>Frames left alone after the drop: work the old module posted or started runs out first.</summary>
    private const int Grace = 5;
    /// <summary>Frames with one collection each; an unloaded domain is gone after two or three.</summary>
    private const int Tries = 10;

    public const string Warning = "live reload: the dropped module is still in memory, so some of its code may still run. "
        + "Something the shell keeps holds a callback of the module's: a listener it added to a shell object's event "
        + "(a button's onClick), a routine it started on a shell component, a callback it put into a host static "
        + "(GameCommon.ActionShowMsg), or work it posted and that never ran. Let go of them in beforeReload (docs/host-api.md).";

    private int _frames;

    /// <summary>Call once a frame; true once the check is over.</summary>
    public bool Frame()
    {
        if (++_frames <= Grace) return false;
        if (!context.IsAlive) return true;
        if (_frames <= Grace + Tries)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return false;
        }
        Log.Warning(Warning);
        return true;
    }
}
