namespace HotBag.Engine;

/// <summary>Tells package-asset locations (plain paths, file:// URLs) from network URLs.</summary>
public static class AssetLocation
{
    /// <summary>
    /// <paramref name="root"/> followed by <paramref name="relativePath"/>. Under a network root the
    /// characters that would change the URL's meaning are escaped, so a file named "a#b.bin" or "50%41.bin" is
    /// asked for by its own name instead of losing what follows "#" or having "%41" read as "A";
    /// under a local root the path stays as written.
    /// </summary>
    public static string Join(string root, string relativePath)
    {
        if (TryGetFilePath(root, out _) || !NeedsEscaping(relativePath)) return root + relativePath;
        // Only these three change a URL's meaning; the URL parser escapes the rest (spaces, non-ASCII) itself.
        return root + relativePath.Replace("%", "%25").Replace("#", "%23").Replace("?", "%3F");
    }

    /// <summary>Whether a file name must be escaped to be part of a URL's path: it holds "#", "%" or "?".</summary>
    public static bool NeedsEscaping(string name) => name.AsSpan().IndexOfAny("#%?") >= 0;

    public static bool TryGetFilePath(string location, out string path)
    {
        if (location.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.TryCreate(location, UriKind.Absolute, out var uri) ? uri.LocalPath : location["file://".Length..];
            return true;
        }
        if (location.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || location.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            path = "";
            return false;
        }
        path = location;
        return true;
    }
}
