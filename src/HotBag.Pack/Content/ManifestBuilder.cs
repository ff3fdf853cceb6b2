using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using HotBag.Engine;
using HotBag.Pack.Cli;

namespace HotBag.Pack.Content;

/// <summary>
/// Writes the manifest of a folder: one "relative/path|md5|size|sha256" line per file (size in
/// bytes, for progress and resuming; the SHA-256, which current shells check files by; shells that
/// know fewer fields ignore the later ones), paths with "/", in ordinal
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
        foreach (var file in files.Where(AssetLocation.NeedsEscaping))
            console.Error.WriteLine($"warning: {file}: the name holds '#', '%' or '?', which a URL must escape; "
                + "shells of this version ask for it escaped, but a server's redirects, logs and older shells may not, so a plainer name is safer");
        long totalBytes = files.Sum(f => new FileInfo(Path.Combine(root, f)).Length);
        var text = new StringBuilder();
        using (var progress = console.Progress($"hashing {files.Count} files", totalBytes))
        {
            foreach (var file in files)
            {
                string full = Path.Combine(root, file);
                long size = new FileInfo(full).Length;
                var (md5, sha256) = Digests(full);
                text.Append(file).Append('|').Append(md5).Append('|').Append(size.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    .Append('|').Append(sha256).Append('\n');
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

    /// <summary>A file's MD5 (which older shells check) and SHA-256 (which current shells check), from one read.</summary>
    [SuppressMessage("Security", "CA5351", Justification = "The MD5 field stays for older shells; current shells check the SHA-256 beside it.")]
    private static (string Md5, string Sha256) Digests(string path)
    {
        using var stream = File.OpenRead(path);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] buffer = new byte[1 << 16];
        int n;
        while ((n = stream.Read(buffer)) > 0)
        {
            md5.AppendData(buffer, 0, n);
            sha256.AppendData(buffer, 0, n);
        }
        return (Convert.ToHexStringLower(md5.GetHashAndReset()), Convert.ToHexStringLower(sha256.GetHashAndReset()));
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
