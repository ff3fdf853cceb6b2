using System.Runtime.Loader;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag.Player.Reload;

/// <summary>
/// Sees whether a module dropped by a live reload really leaves memory. The sweep removes what
/// the module put in the scene and the host clears the process's type caches, but a callback of
/// its own that a shell object still holds, or a thread it started, keeps its code running and
/// its domain alive; a few frames after the drop (once the frame that reloaded and any posted
/// work are over) this collects the garbage, frame by frame, and logs one warning if the domain
/// outlives every try, naming what it can see holding it.
/// </summary>
/// <param name="context">A weak handle on the dropped module's load context.</param>
/// <param name="threadsBefore">The process's threads before the module started, to tell the ones it may have started.</param>
public sealed class DroppedModuleCheck(WeakReference context, ThreadSnapshot? threadsBefore = null)
{
    /// <summary>Frames left alone after the drop: work the old module posted or started runs out first.</summary>
    private const int Grace = 5;
    /// <summary>Frames with one collection each; an unloaded domain is gone after two or three.</summary>
    private const int Tries = 10;

    public const string Warning = "live reload: the dropped module is still in memory, so some of its code may still run.";

    public const string Causes = "Something outside the module holds it: a listener it added to a shell object's event "
        + "(a button's onClick), a routine it started on a shell component, a callback or object it put into a host static "
        + "(GameCommon.ActionShowMsg), a thread or timer it started that still runs, work it posted and that never ran, "
        + "or a cache of a library that the player loaded rather than the module (docs/host-api.md, \"What a module must not do\"). "
        + "Let go of them in beforeReload.";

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
        var holders = Holders();
        Log.Warning(Warning + " " + (holders.Count > 0 ? "What still holds it: " + string.Join("; ", holders) + ". " : "") + Causes);
        return true;
    }

    private List<string> Holders()
    {
        var found = new List<string>();
        if (context.Target is AssemblyLoadContext module)
        {
            found.AddRange(ModuleHolders.Statics(module, [typeof(Component).Assembly, typeof(ILManager).Assembly, typeof(DroppedModuleCheck).Assembly]));
            found.AddRange(ModuleHolders.Caches(module));
        }
        if (threadsBefore is not null)
            found.AddRange(ThreadSnapshot.Take().StartedSince(threadsBefore).Select(t => t + ", started while the module ran"));
        return found;
    }
}
