using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.Loader;

namespace HotBag.Scripting;

/// <summary>
/// What the runtime and the libraries of the process cache about types (the serializer's type
/// metadata, the type descriptors' converters, reflection's member lists), cleared for a domain's
/// types as its modules leave. Every assembly that keeps such a cache for hot reload's sake names
/// its clearing class with <see cref="MetadataUpdateHandlerAttribute"/>; its static
/// <c>ClearCache(Type[]?)</c> drops what it holds of the types given. Without that, a cache in the
/// default context would keep a dropped module's types, and so its whole context, for ever.
/// The type descriptors' handler leaves two tables holding the types; <see cref="TypeDescriptorCaches"/> empties them.
/// </summary>
public static class MetadataCaches
{
    private const string ClearCache = "ClearCache";

    /// <summary>
    /// Calls every handler outside <paramref name="leaving"/> with <paramref name="types"/>; returns
    /// what went wrong (a handler that raised), in words, one entry per handler.
    /// </summary>
    public static IReadOnlyList<string> Clear(Type[] types, AssemblyLoadContext leaving)
    {
        ArgumentNullException.ThrowIfNull(types);
        var problems = new List<string>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // The leaving context's own caches go with it; its code must not run as it unloads.
            if (AssemblyLoadContext.GetLoadContext(assembly) == leaving) continue;
            foreach (var handler in HandlersOf(assembly))
            {
                var clear = handler.GetMethod(ClearCache, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Type[])]);
                if (clear is null) continue;
                try { clear.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [types], null); }
                catch (Exception e)
                {
                    problems.Add($"{handler.FullName}.{ClearCache} of {assembly.GetName().Name} raised {e.GetType().Name}: {e.Message}");
                }
            }
            if (assembly.GetName().Name == TypeDescriptorCaches.AssemblyName && TypeDescriptorCaches.Forget(types) is { } problem) problems.Add(problem);
        }
        return problems;
    }

    private static Type[] HandlersOf(Assembly assembly)
    {
        try { return assembly.GetCustomAttributes<MetadataUpdateHandlerAttribute>().Select(a => a.HandlerType).ToArray(); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or TypeLoadException or BadImageFormatException) { return []; }
    }
}
