using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace HotBag.Shell;

/// <summary>
/// One of the host's ways into the module, as the watchdog names it: what kind of call, on which
/// type, which method. There is one per name in the process, with a number of its own: marking a
/// call writes that number, which costs less than writing a reference (no write barrier). Names
/// are kept as text only, so nothing here holds a dropped module's types.
/// </summary>
public sealed class ModuleCall
{
    public const string EntryCall = "entry call";
    public const string Tick = "tick";
    public const string FixedStep = "fixed step";
    public const string RoutineStep = "routine step";

    private static readonly ConcurrentDictionary<(string Kind, string TypeName, string Method), ModuleCall> ByName = new();
    private static readonly ConcurrentDictionary<int, ModuleCall> ByNumber = new();
    private static int _lastNumber;
    /// <summary>The routine name of each enumerator type met, held weakly so a dropped module's types can go.</summary>
    private static readonly ConditionalWeakTable<Type, ModuleCall> RoutineOfType = new();

    private ModuleCall(string kind, string typeName, string method, int number)
    {
        Kind = kind;
        TypeName = typeName;
        Method = method;
        Number = number;
    }

    public string Kind { get; }
    public string TypeName { get; }
    public string Method { get; }
    /// <summary>The call's number, never 0 (which marks no call).</summary>
    internal int Number { get; }

    /// <summary>The one call of this name.</summary>
    public static ModuleCall Of(string kind, string typeName, string method) => ByName.GetOrAdd((kind, typeName, method), static key =>
    {
        var call = new ModuleCall(key.Kind, key.TypeName, key.Method, Interlocked.Increment(ref _lastNumber));
        ByNumber[call.Number] = call;
        return call;
    });

    /// <summary>The call of that number; null for 0.</summary>
    internal static ModuleCall? WithNumber(int number) => number == 0 ? null : ByNumber[number];

    /// <summary>
    /// A routine's steps, named by the method that made it: a compiler-made iterator is a class
    /// "&lt;Method&gt;d__N" nested in the method's class; a hand-written enumerator is named by its
    /// class and MoveNext.
    /// </summary>
    public static ModuleCall Routine(Type enumerator) => RoutineOfType.GetValue(enumerator, static type => RoutineNamed(type));

    private static ModuleCall RoutineNamed(Type enumerator)
    {
        string name = enumerator.Name;
        if (enumerator.DeclaringType is { } owner && name.StartsWith('<') && name.IndexOf('>') is > 1 and int end)
            return Of(RoutineStep, owner.FullName ?? owner.Name, name[1..end]);
        return Of(RoutineStep, enumerator.FullName ?? name, "MoveNext");
    }

    /// <summary>"tick hotfix.HotFix.Update".</summary>
    public override string ToString() => $"{Kind} {TypeName}.{Method}";
}
