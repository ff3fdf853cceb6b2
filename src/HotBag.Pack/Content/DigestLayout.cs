using System.Text;
using HotBag.Pack.Cli;

namespace HotBag.Pack.Content;

/// <summary>
/// The digest-named layout of a server tree: beside each listed file at assets/PATH, a copy at
/// assets/hotbag-md5/AB/ABCDEF… named after its MD5 digest (<see cref="ResourceUrls.DigestPath"/>).
/// Such a name only ever holds those bytes, so an origin answers it with exactly them or 404 and
/// an edge may keep its answers for ever; the plain paths stay for shells that do not know it.
/// The release record says a tree has it, and shells that read that fetch the digest-named copies.
/// </summary>
public static class DigestLayout
{
    /// <summary>True for a path of the layout's own folder, which no manifest lists.</summary>
    public static bool IsLayoutPath(string relative) =>
        relative.Replace('\\', '/').StartsWith(ResourceUrls.DigestFolder + "/", StringComparison.Ordinal);

    /// <summary>Copies every listed file of <paramref name="assets"/> to its digest-named path (those already there are the same bytes).</summary>
    public static void Place(string assets, byte[] manifest)
    {
        foreach (var (source, target) in Copies(assets, manifest))
        {
            if (File.Exists(target)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
    }

    /// <summary>True when every listed file of <paramref name="assets"/> has its digest-named copy of the same length.</summary>
    public static bool Holds(string assets, byte[] manifest) => Missing(assets, manifest) is null;

    /// <summary>The first listed path whose digest-named copy is missing or of another length; null when none is.</summary>
    public static string? Missing(string assets, byte[] manifest)
    {
        foreach (var (source, target) in Copies(assets, manifest))
            if (!File.Exists(target) || !File.Exists(source) || new FileInfo(target).Length != new FileInfo(source).Length)
                return Path.GetRelativePath(assets, source).Replace('\\', '/');
        return null;
    }

    /// <summary>Refuses content that has a folder of the layout's name at its top: its files would be taken for digest-named copies.</summary>
    public static void RequireNotInContent(string content)
    {
        if (Directory.Exists(Path.Combine(content, ResourceUrls.DigestFolder)))
            throw new UsageException($"the content folder may not hold a top-level folder \"{ResourceUrls.DigestFolder}\": that name holds the server's digest-named files");
    }

    private static IEnumerable<(string Source, string Target)> Copies(string assets, byte[] manifest)
    {
        foreach (var entry in ResourceManifest.Parse(Encoding.UTF8.GetString(manifest)).UpdateEntries)
            if (ResourceUrls.DigestPath(entry.Digest) is { } named)
                yield return (Path.Combine(assets, entry.Path), Path.Combine(assets, named));
    }
}
