using System.Collections;
using System.Reflection;
using System.Runtime.Loader;
using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// Finds the statics of the host's own assemblies that still reach a dropped module: a field
/// that holds one of its objects, a callback of its (an event's handlers included), or a
/// collection with one of those in it; and the same in the parts of the current
/// <see cref="HostState"/>, where the shell's static names keep their values. Such a static keeps
/// the module's whole domain in memory. It looks one level deep; what a module object holds in
/// turn is not followed.
/// </summary>
public static class ModuleHolders
{
    /// <summary>Elements looked at per collection, so a large one costs little.</summary>
    private const int ElementsLooked = 4096;

    /// <summary>"the static GameCommon.ActionShowMsg (a callback hotfix.HotFix.&lt;start&gt;b__2_0)", one per field found.</summary>
    public static IReadOnlyList<string> Statics(AssemblyLoadContext module, IEnumerable<Assembly> hostAssemblies)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(hostAssemblies);
        var found = new List<string>();
        foreach (var assembly in hostAssemblies)
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.IsLiteral || field.FieldType.IsValueType || field.FieldType == typeof(string)) continue;
                    object? value;
                    try { value = field.GetValue(null); }
                    catch (Exception e) when (e is TargetInvocationException or TypeInitializationException or NotSupportedException) { continue; }
                    if (Reaches(value, module) is { } what) found.Add($"the static {type.Name}.{FieldName(field)} ({what})");
                }
            }
        var hosts = hostAssemblies.ToHashSet();
        foreach (var part in HostState.Current.Parts())
        {
            var type = part.GetType();
            if (!hosts.Contains(type.Assembly)) continue;
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!field.FieldType.IsValueType && field.FieldType != typeof(string) && Reaches(field.GetValue(part), module) is { } what)
                    found.Add($"the static {OwnerOf(type)}.{FieldName(field)} ({what})");
        }
        return found;
    }

    /// <summary>The class whose static names read a part: the one it is declared in, or for a single instance its own class.</summary>
    private static string OwnerOf(Type part) =>
        part.IsGenericType && part.DeclaringType == typeof(HostState) ? part.GetGenericArguments()[0].Name : (part.DeclaringType ?? part).Name;

    /// <summary>
    /// The same for the caches of the framework that hot reload clears (the assemblies outside the
    /// module that declare a metadata-update handler, the runtime's core left out): one that still
    /// holds the module after the clearing is a cache the handler misses.
    /// "a cache of System.ComponentModel.TypeConverter: the static TypeDescriptor.s_defaultProviderInitialized (the type hotfix.State in it)".
    /// </summary>
    public static IReadOnlyList<string> Caches(AssemblyLoadContext module)
    {
        ArgumentNullException.ThrowIfNull(module);
        var found = new List<string>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly == typeof(object).Assembly || AssemblyLoadContext.GetLoadContext(assembly) == module) continue;
            bool caches;
            try { caches = assembly.IsDefined(typeof(System.Reflection.Metadata.MetadataUpdateHandlerAttribute), inherit: false); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or TypeLoadException) { continue; }
            if (caches) found.AddRange(Statics(module, [assembly]).Select(s => $"a cache of {assembly.GetName().Name}: {s}"));
        }
        return found;
    }

    /// <summary>What of the module the value holds, in words; null when nothing.</summary>
    private static string? Reaches(object? value, AssemblyLoadContext module)
    {
        switch (value)
        {
            case null:
                return null;
            case Delegate callback:
                return Callback(callback, module);
            case Type type:
                return Owned(type, module) ? "the type " + type.FullName : null;
            case MemberInfo member:
                return member.DeclaringType is { } owner && Owned(owner, module) ? $"the member {owner.FullName}.{member.Name}" : null;
            case IDictionary map:
                return Elements(map.Keys, module) ?? Elements(map.Values, module);
            case IEnumerable items when IsCollection(value.GetType()) && !Owned(value.GetType(), module):
                return Elements(items, module);
            default:
                return Owned(value.GetType(), module) ? "a " + value.GetType().FullName : null;
        }
    }

    /// <summary>The framework's collections: enumerating one runs no code of anyone else's (a lazy sequence could).</summary>
    private static bool IsCollection(Type type) =>
        type.IsArray || type.Namespace is "System.Collections" or "System.Collections.Generic" or "System.Collections.Concurrent" or "System.Collections.ObjectModel";

    private static string? Elements(IEnumerable items, AssemblyLoadContext module)
    {
        try
        {
            int looked = 0;
            foreach (var item in items)
            {
                if (++looked > ElementsLooked) break;
                if (item is not IEnumerable && Reaches(item, module) is { } what) return what + " in it";
            }
        }
        catch (InvalidOperationException) { } // changed while looked at, by another thread
        return null;
    }

    private static string? Callback(Delegate callback, AssemblyLoadContext module)
    {
        foreach (var one in callback.GetInvocationList())
        {
            var method = one.Method;
            if ((method.DeclaringType is { } declaring && Owned(declaring, module)) || (one.Target is { } target && Owned(target.GetType(), module)))
                return $"a callback {method.DeclaringType?.FullName}.{method.Name}";
        }
        return null;
    }

    private static bool Owned(Type type, AssemblyLoadContext module) =>
        AssemblyLoadContext.GetLoadContext(type.Assembly) == module
        || (type.IsGenericType && type.GetGenericArguments().Any(a => Owned(a, module)))
        || (type.HasElementType && Owned(type.GetElementType()!, module));

    /// <summary>An event's backing field carries the event's name; an auto-property's is named after the property.</summary>
    private static string FieldName(FieldInfo field) =>
        field.Name.StartsWith('<') && field.Name.IndexOf('>') is > 1 and int end ? field.Name[1..end] : field.Name;

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}
