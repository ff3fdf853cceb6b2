using System.Reflection;
using HotBag.Scripting;

namespace HotBag.Shell;

/// <summary>
/// Forwards the host's frame and fixed-step ticks to the module's tick methods through prepared
/// calls. With no method found, a tick does nothing; an error of the module's method leaves
/// through the tick (the host reports it as the module's) and the next tick calls the method again. Each call is
/// marked on the host's watchdog.
/// </summary>
public sealed class ModuleTicks
{
    private ScriptCall? _update;
    private ScriptCall? _fixedUpdate;
    private ModuleCall? _updateName;
    private ModuleCall? _fixedUpdateName;
    private ModuleWatchdog? _watchdog;

    public MethodInfo? UpdateMethod => _update?.Method;
    public MethodInfo? FixedUpdateMethod => _fixedUpdate?.Method;

    /// <summary>Finds "Update" and "FixedUpdate" (no parameters, inherited included) on the entry type.</summary>
    public void Bind(ScriptDomain domain, Type entryType, ModuleWatchdog watchdog)
    {
        _watchdog = watchdog;
        _update = Prepare(domain, entryType, ModuleContract.Update);
        _fixedUpdate = Prepare(domain, entryType, ModuleContract.FixedUpdate);
        _updateName = NameOf(_update, ModuleCall.Tick);
        _fixedUpdateName = NameOf(_fixedUpdate, ModuleCall.FixedStep);
    }

    /// <summary>
    /// Does ahead, on any thread, what <see cref="Bind"/> will find ready: the tick methods looked
    /// up and their calls prepared in <paramref name="domain"/>, their names and those of the entry
    /// calls made. Only reflection and names: no code of the module runs.
    /// </summary>
    public static void PrepareAhead(ScriptDomain domain, Type entryType)
    {
        NameOf(Prepare(domain, entryType, ModuleContract.Update), ModuleCall.Tick);
        NameOf(Prepare(domain, entryType, ModuleContract.FixedUpdate), ModuleCall.FixedStep);
        foreach (var entry in (string[])[ModuleContract.SetUIRoot, ModuleContract.SetSceneRoot, ModuleContract.Start])
            ModuleCall.Of(ModuleCall.EntryCall, ModuleContract.EntryType, entry);
    }

    /// <summary>Stops forwarding (the module that held the methods is being dropped).</summary>
    public void Clear()
    {
        _update = null;
        _fixedUpdate = null;
    }

    public void Frame() => Forward(_update, _updateName);

    public void Fixed() => Forward(_fixedUpdate, _fixedUpdateName);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Forward(ScriptCall? call, ModuleCall? name)
    {
        if (call is null) return;
        using var watched = _watchdog!.Enter(name!);
        using var context = call.Begin();
        context.Invoke();
    }

    private static ModuleCall? NameOf(ScriptCall? call, string kind) =>
        call is null ? null : ModuleCall.Of(kind, call.Method.DeclaringType?.FullName ?? ModuleContract.EntryType, call.Method.Name);

    private static ScriptCall? Prepare(ScriptDomain domain, Type type, string name) =>
        ScriptMethods.Find(type, name, 0) is { } method ? domain.Prepare(method) : null;
}
