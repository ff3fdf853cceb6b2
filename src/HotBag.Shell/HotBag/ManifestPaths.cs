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
}
