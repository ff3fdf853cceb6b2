namespace HotBag.Server;

/// <summary>
/// Keeps requests inside the served folder through symbolic links: a path is followed link by
/// link (a link inside a linked folder too), and served only when where it finally leads is
/// still inside the served folder's own real location. Links within the tree keep working.
/// </summary>
internal sealed class RootLinks(string root)
{
    /// <summary>More links than this on one path is a loop, or near enough: refused.</summary>
    private const int MaxLinks = 40;

    private readonly string _realRoot = RealPath(root) ?? root;

    /// <summary>
    /// Where the request path <paramref name="requestPath"/> ("/assets/x") leads, as a request path
    /// of its own with no link left on it; null when that is outside the root.
    /// </summary>
    public string? Resolve(string requestPath)
    {
        string full = Path.GetFullPath(Path.Combine(_realRoot, requestPath.TrimStart('/', '\\')));
        if (RealPath(full) is not { } real || !IsInside(real, _realRoot)) return null;
        string relative = Path.GetRelativePath(_realRoot, real).Replace('\\', '/');
        return relative == "." ? "/" : "/" + relative;
    }

    /// <summary>The path with every link along it followed; null after too many links.</summary>
    internal static string? RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        var pending = new Stack<string>(Segments(full).Reverse());
        int links = 0;
        while (pending.TryPop(out string? segment))
        {
            if (segment is "" or ".") continue;
            if (segment == "..") { current = Path.GetDirectoryName(current) ?? current; continue; }
            string next = Path.Combine(current, segment);
            if (new FileInfo(next).LinkTarget is not { } target)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            // The target is walked again from its own root, since it may pass through links of its own.
            string targetFull = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
            foreach (string part in Segments(targetFull).Reverse()) pending.Push(part);
            current = Path.GetPathRoot(targetFull)!;
        }
        return current;
    }

    private static string[] Segments(string full) =>
        full[Path.GetPathRoot(full)!.Length..].Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);

    private static bool IsInside(string path, string root)
    {
        string relative = Path.GetRelativePath(root, path);
        return relative == "." || (!Path.IsPathRooted(relative) && relative != ".." && !relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    }
}
