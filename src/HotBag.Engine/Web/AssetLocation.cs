/*
 * Sorts a location by its prefix alone, ignoring case and without touching the disk; whatever is
 * not file, http or https counts as a path.
 */
namespace HotBag.Engine;

/// <summary>Tells package-asset locations (plain paths, file:// URLs) from network URLs.</summary>
public static class AssetLocation
{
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
