using System.Reflection;

namespace HotBag.Scripting;

/// <summary>Finds methods the way the host names them: by name and number of parameters.</summary>
public static class ScriptMethods
{
    private const BindingFlags AnyDeclared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The first method of that name and parameter count declared on the type or, failing that,
    /// on its base types (nearest first); null when there is none.
    /// </summary>
    public static MethodInfo? Find(Type type, string name, int parameterCount)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var method in t.GetMethods(AnyDeclared))
                if (method.Name == name && !method.IsGenericMethodDefinition && method.GetParameters().Length == parameterCount)
                    return method;
        return null;
    }
}
