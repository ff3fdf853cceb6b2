using System.Reflection;
using HotBag.Scripting;

namespace HotBag.Shell;

/// <summary>
/// Forwards the host's frame and fixed-step ticks to the module's tick methods through prepared
/// calls. With no method found, a tick does nothing; an error of the module's method leaves
/// through the tick (the engine logs it) and the next tick calls the method again.
/// </summary>
public sealed class ModuleTicks
{
    private ScriptCall? _update;
    private ScriptCall? _fixedUpdate;

    public MethodInfo? UpdateMethod => _update?.Method;
    public MethodInfo? FixedUpdateMethod => _fixedUpdate?.Method;

    /// <summary>Finds "Update" and "FixedUpdate" (no parameters, inherited included) on the entry type.</summary>
    public void Bind(ScriptDomain domain, Type entryType)
    {
        _update = Prepare(domain, entryType, ModuleContract.Update);
        _fixedUpdate = Prepare(domain, entryType, ModuleContract.FixedUpdate);
    }

    /// <summary>Stops forwarding (the module that held the methods is being dropped).</summary>
    public void Clear()
    {
        _update = null;
        _fixedUpdate = null;
    }

    public void Frame() => Forward(_update);

    public void Fixed() => Forward(_fixedUpdate);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Forward(ScriptCall? call)
    {
        if (call is null) return;
        using var context = call.Begin();
        context.Invoke();
    }

    private static ScriptCall? Prepare(ScriptDomain domain, Type type, string name) =>
        ScriptMethods.Find(type, name, 0) is { } method ? domain.Prepare(method) : null;
}
