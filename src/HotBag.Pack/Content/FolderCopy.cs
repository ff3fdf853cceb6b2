/*
 * Copies the files of a tree, optionally filtered, and empties generated folders; Copy never
 * removes extra files from its target, so PackageCommand calls Recreate first.
 */
using HotBag.Pack.Cli;

namespace HotBag.Pack.Content;

/// <summary>Copies a folder tree, with a progress bar over the bytes.</summary>
public static class FolderCopy
{
    /// <summary>
    /// The filter receives relative paths with "/" on every platform, and a null filter takes every
    /// file. Returns the number of files copied.
    /// </summary>
    public static int Copy(string from, string to, PackConsole console, Func<string, bool>? include = null)
    {
        var files = Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(from, f))
            .Where(f => include?.Invoke(f.Replace('\\', '/')) ?? true)
            .ToList();
        long total = files.Sum(f => new FileInfo(Path.Combine(from, f)).Length);
        using var progress = console.Progress($"copying {files.Count} files", total);
        foreach (var file in files)
        {
            string target = Path.Combine(to, file);
            // Folders are made only for files that need them, so empty source folders do not
            // appear in the target.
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
