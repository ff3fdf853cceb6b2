using System.Collections;

namespace HotBag.Shell;

public partial class ILManager
{
    /// <summary>
    /// Runs <paramref name="routine"/> as a frame-stepped routine of the script host, for as long
    /// as the host lives. An enumerator made by the module runs through the routine adaptor.
    /// </summary>
    public void DoRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        StartRoutine(IsModuleObject(routine) ? (IEnumerator)RoutineAdapter.Instance.CreateInstance(appdomain!, routine) : routine);
    }

    private bool IsModuleObject(object value) =>
        appdomain is { IsDisposed: false } domain && domain.Modules.Any(m => m.Assembly == value.GetType().Assembly);
}
