using HotBag.Pack.Cli;

namespace HotBag.Pack.Content;

/// <summary>Copies a folder tree, with a progress bar over the bytes.</summary>
public static class FolderCopy
{
    /// <summary>The files below <paramref name="from"/> that <paramref name="include"/> takes, relative, "/" separated.</summary>
    public static IReadOnlyList<string> List(string from, Func<string, bool>? include = null) =>
        Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(from, f).Replace('\\', '/'))
            .Where(f => include?.Invoke(f) ?? true)
            .ToList();

    public static int Copy(string from, string to, PackConsole console, Func<string, bool>? include = null)
    {
        var files = List(from, include);
        long total = files.Sum(f => new FileInfo(Path.Combine(from, f)).Length);
        using var progress = console.Progress($"copying {files.Count} files", total);
        foreach (var file in files)
        {
            string target = Path.Combine(to, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(from, file), target, overwrite: true);
            progress.Advance(new FileInfo(target).Length);
        }
        return files.Count;
    }

    /// <summary>Deletes and recreates a generated folder.</summary>
    public static void Recreate(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
    }
}
