using HotBag.Engine;

namespace HotBag;

/// <summary>The clear buttons' reset of the data directory.</summary>
public static class DataDirectory
{
    /// <summary>
    /// Deletes the data directory with everything in it, the save file included. In a desktop
    /// editor the data directory is the project's own package asset directory; it is left alone
    /// there, because deleting it would destroy the project's source files.
    /// </summary>
    public static void Clear()
    {
        string path = HotBagConfig.DataPath;
        if (!Directory.Exists(path)) return;
        if (SamePath(path, HotBagConfig.ProjPath))
        {
            Log.Warning($"clear: {path} is the project's package asset directory; not deleted");
            return;
        }
        Directory.Delete(path, recursive: true);
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd('/', '\\'), Path.GetFullPath(b).TrimEnd('/', '\\'), StringComparison.Ordinal);
}
