using System.Reflection;

namespace HotBag.Scripting;

/// <summary>The types of a domain's loaded modules, by exact full name ("Namespace.Outer+Inner").</summary>
public sealed class ScriptTypeTable
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    /// <summary>The type of that exact full name; a missing name raises <see cref="KeyNotFoundException"/>.</summary>
    public Type this[string fullName] => _types.TryGetValue(fullName, out var type) ? type
        : throw new KeyNotFoundException($"no loaded script type is named \"{fullName}\"");

    public bool Contains(string fullName) => _types.ContainsKey(fullName);

    public bool TryGet(string fullName, out Type type) => _types.TryGetValue(fullName, out type!);

    public int Count => _types.Count;

    public IEnumerable<string> Names => _types.Keys;

    /// <summary>Adds a module's types; a name already taken by an earlier module keeps its first type.</summary>
    internal void Add(Assembly module)
    {
        foreach (var type in TypesOf(module))
            if (type.FullName is { } name) _types.TryAdd(name, type);
    }

    private static IEnumerable<Type> TypesOf(Assembly module)
    {
        try { return module.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}
