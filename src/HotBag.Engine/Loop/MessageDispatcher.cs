using System.Collections.Concurrent;
using System.Reflection;

namespace HotBag.Engine;

/// <summary>Delivers a named message with one text argument to the matching methods of components.</summary>
public static class MessageDispatcher
{
    // Per type, the handler found for each message name (none is remembered too).
    private static readonly TypeCache<ConcurrentDictionary<string, MethodInfo?>> Methods = new(static _ => new(StringComparer.Ordinal));

    /// <summary>Calls <paramref name="method"/>(argument) on every component of the object that has it.
    /// An error in one handler is logged and the other handlers still run.</summary>
    public static int Deliver(SceneObject target, string method, string argument)
    {
        int delivered = 0;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed) continue;
            var type = component.GetType();
            var handler = Methods.Get(type).GetOrAdd(method, static (name, t) => FindHandler(t, name), type);
            if (handler is null) continue;
            delivered++;
            try { handler.Invoke(component, new object?[] { argument }); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"message {method} on {component}"); }
            catch (Exception e) { Log.Exception(e, $"message {method} on {component}"); }
        }
        return delivered;
    }

    private static MethodInfo? FindHandler(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null, types: new[] { typeof(string) }, modifiers: null);
            if (m is not null) return m;
        }
        return null;
    }
}
