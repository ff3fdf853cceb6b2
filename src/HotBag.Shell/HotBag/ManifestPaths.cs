namespace HotBag;

/// <summary>Which relative paths of a manifest the passes may act on.</summary>
public static class ManifestPaths
{
    /// <summary>
    /// False for a path that is rooted ("/", "\" or a drive letter), has a ".." segment or holds a
    /// control character (a NUL would cut the name short; none belongs in a content file's name), so
    /// every file stays inside the directory it is joined to. The local path is trimmed as a
    /// whole, so trailing white space does not hide a final "..".
    /// </summary>
    public static bool StaysInside(string relativePath)
    {
        if (relativePath.Length > 0 && (relativePath[0] is '/' or '\\')) return false;
        if (relativePath.Length > 1 && char.IsAsciiLetter(relativePath[0]) && relativePath[1] == ':') return false;
        // Cut by hand, as a string split would allocate every segment of every entry.
        var path = relativePath.AsSpan().TrimEnd();
        if (path.ContainsAnyInRange('\0', '\u001f') || path.Contains('\u007f')) return false;
        while (true)
        {
            int cut = path.IndexOfAny('/', '\\');
            if ((cut < 0 ? path : path[..cut]) is "..") return false;
            if (cut < 0) return true;
            path = path[(cut + 1)..];
        }
    }

    /// <summary>The path as a log line may show it: each control character written as \uXXXX.</summary>
    public static string Shown(string relativePath) =>
        string.Concat(relativePath.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    /// <summary>True for editor project folders the update pass leaves out (a plain substring test).</summary>
    public static bool IsEditorFolder(string relativePath) =>
        relativePath.Contains(".idea", StringComparison.Ordinal) || relativePath.Contains(".vscode", StringComparison.Ordinal);

    /// <summary>
    /// True for an entry that names the player's save or key/value store, or a kept copy of either,
    /// at the top of the data directory ("./" segments and letter case aside): those files are the
    /// player's, so no manifest replaces or deletes them.
    /// </summary>
    public static bool IsPlayerFile(string relativePath)
    {
        var path = relativePath.AsSpan().Trim();
        int cut = path.LastIndexOfAny('/', '\\');
        var name = path[(cut + 1)..];
        // Sliced by hand, allocating only for a name that may be one: this runs for every entry.
        if (!name.StartsWith("game", StringComparison.OrdinalIgnoreCase)) return false;
        for (var folders = cut < 0 ? default : path[..cut]; !folders.IsEmpty;)
        {
            int next = folders.IndexOfAny('/', '\\');
            if ((next < 0 ? folders : folders[..next]) is not ("" or ".")) return false;
            folders = next < 0 ? default : folders[(next + 1)..];
        }
        return DataDirectory.IsSaveFile(name.ToString().ToLowerInvariant());
    }
}
