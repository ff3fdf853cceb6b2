namespace HotBag.Engine;

/// <summary>
/// Objects the program registers by path (templates such as "view/View_LoginServer", textures,
/// texts), kept in the current <see cref="HostState"/>: a run finds the templates it registered.
/// </summary>
public static class BuiltinResources
{
    private sealed class Registry
    {
        public readonly Dictionary<string, object> ByPath = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, object> ByPath => HostState.Current.Part<Registry>().ByPath;

    public static void Register(string path, object resource)
    {
        var byPath = ByPath;
        lock (byPath) byPath[path] = resource;
    }

    /// <summary>The resource at <paramref name="path"/> if it is of type <typeparamref name="T"/>, else null.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var byPath = ByPath;
        lock (byPath) return byPath.TryGetValue(path, out var r) ? r as T : null;
    }

    public static bool Unregister(string path)
    {
        var byPath = ByPath;
        lock (byPath) return byPath.Remove(path);
    }
}
