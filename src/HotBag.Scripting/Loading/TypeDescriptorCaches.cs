using System.Collections;
using System.ComponentModel;
using System.Reflection;

namespace HotBag.Scripting;

/// <summary>
/// The two tables of the framework's type descriptors that its own clearing handler leaves
/// holding a type: the set of types whose default provider was looked up, and the reflection
/// provider's data per type. A library that asks for a type converter (Newtonsoft.Json does, for
/// each type it serializes) puts a module's types in both, and they would keep the module's
/// context for ever. Both are private to the framework: they are found by name, and when a
/// framework release names them otherwise nothing is removed (the dropped module's check then
/// says it is still in memory).
/// </summary>
internal static class TypeDescriptorCaches
{
    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Public;

    public const string AssemblyName = "System.ComponentModel.TypeConverter";

    /// <summary>Removes <paramref name="types"/> from both tables; returns what could not be done, or null.</summary>
    public static string? Forget(Type[] types)
    {
        try
        {
            var looked = typeof(TypeDescriptor).GetField("s_defaultProviderInitialized", BindingFlags.Static | Private)?.GetValue(null) as IDictionary;
            // The node bound to object carries the reflection provider that every plain type falls back to.
            var node = TypeDescriptor.GetProvider(typeof(object));
            var provider = node.GetType().GetField("Provider", BindingFlags.Instance | Private)?.GetValue(node);
            var data = provider?.GetType().GetField("_typeData", BindingFlags.Instance | Private)?.GetValue(provider) as IDictionary;
            foreach (var type in types)
            {
                looked?.Remove(type);
                data?.Remove(type);
            }
            return looked is null || data is null ? "the type descriptors' tables are not where this build of the player looks for them" : null;
        }
        catch (Exception e) when (e is FieldAccessException or InvalidOperationException or NotSupportedException)
        {
            return $"the type descriptors' tables could not be cleared ({e.GetType().Name}: {e.Message})";
        }
    }
}
