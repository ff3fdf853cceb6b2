using System.Collections;

namespace HotBag.Shell;

public partial class ILManager
{
    /// <summary>
    /// Runs <paramref name="routine"/> as a frame-stepped routine of the script host, for as long
    /// as the host lives. An enumerator made by the module runs through the routine adaptor, and
    /// each of its steps is marked on the watchdog.
    /// </summary>
    public void DoRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsModuleObject(routine))
        {
            StartRoutine(routine);
            return;
        }
        var adapted = (IEnumerator)RoutineAdapter.Instance.CreateInstance(appdomain!, routine);
        StartRoutine(WatchedSteps(adapted, Watchdog, ModuleCall.Routine(routine.GetType())));
    }

    private bool IsModuleObject(object value) =>
        appdomain is { IsDisposed: false } domain && domain.Modules.Any(m => m.Assembly == value.GetType().Assembly);

    /// <summary>
    /// Steps a module routine with each step marked on the watchdog. The enumerators it yields are
    /// stepped here rather than by the engine, so their steps are marked too; what else it yields
    /// (waits, requests, routines) goes to the engine as it is. An error of the module's ends the
    /// routine and is reported as the module's (log once, the strip).
    /// </summary>
    private IEnumerator WatchedSteps(IEnumerator body, ModuleWatchdog watchdog, ModuleCall name)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(body);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            object? yielded = null;
            bool advanced, failed = false;
            using (watchdog.Enter(name))
            {
                long entered = EnterModule();
                try
                {
                    advanced = top.MoveNext();
                    if (advanced) yielded = top.Current;
                }
                catch (Exception e)
                {
                    ModuleRaised(e, $"routine {name.TypeName}.{name.Method}");
                    advanced = false;
                    failed = true;
                }
                finally { LeaveModule(entered); }
            }
            if (failed) yield break;
            if (!advanced)
            {
                stack.Pop();
                continue;
            }
            if (yielded is IEnumerator nested) stack.Push(nested);
            else yield return yielded;
        }
    }
}
