namespace HotBag.Engine;

/// <summary>Objects the program registers by path (templates such as "view/View_LoginServer", textures, texts).</summary>
public static class BuiltinResources
{
    private static readonly Dictionary<string, object> ByPath = new(StringComparer.Ordinal);

    public static void Register(string path, object resource)
    {
        lock (ByPath) ByPath[path] = resource;
    }

    /// <summary>The resource at <paramref name="path"/> if it is of type <typeparamref name="T"/>, else null.</summary>
    public static T? Load<T>(string path) where T : class
    {
        lock (ByPath) return ByPath.TryGetValue(path, out var r) ? r as T : null;
    }

    public static bool Unregister(string path)
    {
        lock (ByPath) return ByPath.Remove(path);
    }
}
