using System.Security.Cryptography;
using System.Text;
using HotBag.Engine;

namespace HotBag.Player.Boot;

/// <summary>
/// The editor roads' project folder. An editor keeps its data directory inside its project and
/// writes there (the sync's downloads, the manifest, the save), so the player's stand-in for the
/// project is a copy of the package in the data root, and the package that the phone roads
/// install stays as it was built. The copy is made on first use and refreshed when the package
/// has changed since: every file of the package is copied over its copy, and files that only the
/// copy holds (the save, tables, downloads) stay; a save in the package never replaces the copy's.
/// </summary>
public static class EditorProject
{
    public const string FolderName = "editor-project";
    /// <summary>At the copy's top: the fingerprint of the package it was last refreshed from.</summary>
    public const string StampFile = "package.stamp";

    /// <summary>Brings the copy of <paramref name="package"/> in <paramref name="dataRoot"/> up to date and gives its folder.</summary>
    public static string Prepare(string package, string dataRoot)
    {
        string copy = Path.Combine(dataRoot, FolderName);
        if (!Directory.Exists(package)) return copy; // nothing to copy: the launch reports the missing files as it would in the package
        string stamp = Fingerprint(package, copy);
        string stampPath = Path.Combine(copy, StampFile);
        if (File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp) return copy;
        bool fresh = !Directory.Exists(copy);
        Directory.CreateDirectory(copy);
        foreach (string file in PackageFiles(package, copy))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(package, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        // Written last: a copy cut short is refreshed again at the next start.
        File.WriteAllText(stampPath, stamp);
        Log.Info($"player: the editor's project folder is {copy}, {(fresh ? "a copy of" : "refreshed from")} the package {package}, which the run leaves as it is");
        return copy;
    }

    /// <summary>
    /// The package's files; a copy inside the package (a data root there) is not part of it, nor
    /// is a save or key/value store an earlier run left in it: the copy's own are the player's.
    /// </summary>
    private static IEnumerable<string> PackageFiles(string package, string copy)
    {
        string inside = Path.GetFullPath(copy) + Path.DirectorySeparatorChar;
        return Directory.EnumerateFiles(package, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFullPath(f).StartsWith(inside, StringComparison.Ordinal) && !HotBag.DataDirectory.IsSaveFile(Path.GetFileName(f)));
    }

    /// <summary>Every file's relative path, length and time of last change.</summary>
    private static string Fingerprint(string package, string copy)
    {
        var lines = new StringBuilder();
        foreach (var file in PackageFiles(package, copy)
                     .Select(f => (Path: Path.GetRelativePath(package, f).Replace('\\', '/'), Info: new FileInfo(f)))
                     .OrderBy(f => f.Path, StringComparer.Ordinal))
            lines.Append(file.Path).Append('|').Append(file.Info.Length).Append('|').Append(file.Info.LastWriteTimeUtc.Ticks).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(lines.ToString())));
    }
}
