using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using HotBag.Pack.Cli;

namespace HotBag.Pack.Content;

/// <summary>
/// Writes the manifest of a folder: one "relative/path|md5|size" line per file (size in bytes, for
/// progress and resuming; shells that know only two fields ignore it), paths with "/", in ordinal
/// order so the same content always gives the same bytes (and the same signature).
/// </summary>
public static class ManifestBuilder
{
    public const string ManifestName = "files.txt";

    /// <summary>Files of <paramref name="root"/> that a manifest lists: all but the manifest, its signature, its release record and the digest-named copies.</summary>
    public static IReadOnlyList<string> ListedFiles(string root)
    {
        if (!Directory.Exists(root)) throw new UsageException($"no such folder: {root}");
        var paths = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(p => p is not ManifestName and not ManifestSignature.FileName and not ManifestRelease.FileName && !DigestLayout.IsLayoutPath(p))
            .ToList();
        paths.Sort(StringComparer.Ordinal);
        foreach (var p in paths) RequireListable(p);
        return paths;
    }

    /// <summary>The manifest text of <paramref name="root"/>, hashing every file once.</summary>
    public static string Build(string root, PackConsole console)
    {
        var files = ListedFiles(root);
        long totalBytes = files.Sum(f => new FileInfo(Path.Combine(root, f)).Length);
        var text = new StringBuilder();
        using (var progress = console.Progress($"hashing {files.Count} files", totalBytes))
        {
            foreach (var file in files)
            {
                string full = Path.Combine(root, file);
                long size = new FileInfo(full).Length;
                text.Append(file).Append('|').Append(Md5Hex(full)).Append('|').Append(size.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
                progress.Advance(size);
            }
        }
        return text.ToString();
    }

    /// <summary>Writes "files.txt" into <paramref name="root"/> and returns its bytes.</summary>
    public static byte[] Write(string root, PackConsole console)
    {
        var bytes = Encoding.UTF8.GetBytes(Build(root, console));
        File.WriteAllBytes(Path.Combine(root, ManifestName), bytes);
        return bytes;
    }

    [SuppressMessage("Security", "CA5351", Justification = "The manifest lists an MD5 per file by its format; the manifest's signature carries the trust.")]
    private static string Md5Hex(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>A path the manifest format cannot carry, or that the sync would read differently, is refused.</summary>
    private static void RequireListable(string path)
    {
        if (path.IndexOfAny(['|', '\n', '\r']) >= 0)
            throw new UsageException($"file name cannot go into a manifest (it holds '|' or a line break): {path}");
        if (path != path.Trim())
            throw new UsageException($"file name cannot go into a manifest (white space at its start or end): {path}");
    }
}
