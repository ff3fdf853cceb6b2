namespace HotBag.Shell;

/// <summary>
/// One of the host's ways into the module, as the watchdog names it: what kind of call, on which
/// type, which method. The host makes one per entry point (and one per routine) and reuses it for
/// every call, so a call costs the watchdog no allocation.
/// </summary>
public sealed class ModuleCall
{
    public const string EntryCall = "entry call";
    public const string Tick = "tick";
    public const string FixedStep = "fixed step";
    public const string RoutineStep = "routine step";

    public ModuleCall(string kind, string typeName, string method)
    {
        Kind = kind;
        TypeName = typeName;
        Method = method;
    }

    public string Kind { get; }
    public string TypeName { get; }
    public string Method { get; }

    /// <summary>When the call now running through this entry began, on the watchdog's clock (written by the main thread).</summary>
    internal double StartedAt;

    /// <summary>
    /// A routine's steps, named by the method that made it: a compiler-made iterator is a class
    /// "&lt;Method&gt;d__N" nested in the method's class; a hand-written enumerator is named by its
    /// class and MoveNext.
    /// </summary>
    public static ModuleCall Routine(Type enumerator)
    {
        string name = enumerator.Name;
        if (enumerator.DeclaringType is { } owner && name.StartsWith('<') && name.IndexOf('>') is > 1 and int end)
            return new ModuleCall(RoutineStep, owner.FullName ?? owner.Name, name[1..end]);
        return new ModuleCall(RoutineStep, enumerator.FullName ?? name, "MoveNext");
    }

    /// <summary>"tick hotfix.HotFix.Update".</summary>
    public override string ToString() => $"{Kind} {TypeName}.{Method}";
}
