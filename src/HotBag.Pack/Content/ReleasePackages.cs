using System.Globalization;
using HotBag.Pack.Cli;

namespace HotBag.Pack.Content;

/// <summary>
/// Keeps each release's app package beside the output: OUT/releases/N/package is the package of
/// release version N as it was laid out, so an app installed from an earlier release can be tried
/// against a later server tree (the player's <c>--package</c>). The newest few are kept; older
/// release folders are deleted as the next ones arrive.
/// </summary>
public static class ReleasePackages
{
    public const int KeptByDefault = 5;

    /// <summary>Copies the freshly laid-out package as release <paramref name="version"/> and drops the oldest past <paramref name="kept"/>.</summary>
    /// <returns>The release's package folder, or null when <paramref name="kept"/> is 0.</returns>
    public static string? Keep(PackageLayout layout, long version, int kept, PackConsole console)
    {
        ArgumentNullException.ThrowIfNull(layout);
        string? copy = null;
        if (kept > 0)
        {
            copy = layout.ReleasePackage(version);
            FolderCopy.Recreate(copy);
            FolderCopy.Copy(layout.PackageRoot, copy, console);
        }
        foreach (string old in Releases(layout).SkipLast(kept).Select(r => r.Folder))
            Directory.Delete(old, recursive: true);
        return copy;
    }

    /// <summary>The release folders (those named by a version number), oldest first; other folders there are not ours.</summary>
    private static List<(long Version, string Folder)> Releases(PackageLayout layout)
    {
        if (!Directory.Exists(layout.ReleasesRoot)) return [];
        return Directory.EnumerateDirectories(layout.ReleasesRoot)
            .Select(d => (Ok: long.TryParse(Path.GetFileName(d), NumberStyles.None, CultureInfo.InvariantCulture, out long v), Version: v, Folder: d))
            .Where(r => r.Ok)
            .OrderBy(r => r.Version)
            .Select(r => (r.Version, r.Folder))
            .ToList();
    }
}
