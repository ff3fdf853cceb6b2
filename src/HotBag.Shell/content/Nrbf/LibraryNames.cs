using System.Reflection.Metadata;

namespace HotBag.Shell.Nrbf;

/// <summary>
/// Class names as the reader compares them: each library (of the class and of every type argument)
/// by its name alone, so that a stream written by any version of the shell or the base library
/// reads, while a class of another library still does not.
/// </summary>
internal static class LibraryNames
{
    /// <summary>For a list of tables: "System.Collections.Generic.List`1[[SerializableTable, HotBag.Shell]], mscorlib".</summary>
    public static string WithoutVersions(TypeName name)
    {
        string library = name.AssemblyName?.Name ?? "";
        if (!name.IsConstructedGenericType)
        {
            return name.FullName + ", " + library;
        }
        IEnumerable<string> arguments = name.GetGenericArguments().Select(argument => "[" + WithoutVersions(argument) + "]");
        return name.GetGenericTypeDefinition().FullName + "[" + string.Join(",", arguments) + "], " + library;
    }
}
