using HotBag.Engine;
using HotBag.Shell;

namespace HotBag.Player.Reload;

/// <summary>
/// Tells the watched folders apart by what they are. The one holding the module's image is the
/// module's build output; without one, a content source holds one folder per bundle and nothing
/// else, so a folder with files of its own is the build output (its first build not written yet),
/// and failing that an empty folder is. The log says what each was taken for.
/// </summary>
public static class WatchedFolders
{
    /// <summary>The module's build output folder and the content source folder, each null when not watched.</summary>
    public static (string? Module, string? Content) Sort(IReadOnlyList<string> folders)
    {
        string image = ModuleContract.ModuleName + ModuleContract.ImageExtension;
        var modules = folders.Where(f => File.Exists(Path.Combine(f, image))).ToList();
        if (modules.Count == 0) modules = folders.Where(f => Directory.EnumerateFiles(f).Any()).ToList();
        if (modules.Count == 0) modules = folders.Where(f => !Directory.EnumerateFileSystemEntries(f).Any()).Take(1).ToList();
        var contents = folders.Except(modules).ToList();
        if (modules.Count > 1)
            throw new FormatException($"--watch: each of {string.Join(", ", modules)} looks like the module's build output ({image}, or files beside no bundle folders); watch one of them");
        if (contents.Count > 1)
            throw new FormatException($"--watch: one content source folder (one folder per bundle) at most; not {string.Join(", ", contents)}");
        foreach (var module in modules) Log.Info($"live reload: watching {module} as the module's build output ({image})");
        foreach (var content in contents) Log.Info($"live reload: watching {content} as a content source (one folder per bundle)");
        return (modules.FirstOrDefault(), contents.FirstOrDefault());
    }
}
