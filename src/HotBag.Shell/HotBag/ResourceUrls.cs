using HotBag.Engine;

namespace HotBag;

/// <summary>
/// The URLs of the update pass. The path part of a versioned URL is the base + the relative path
/// as written, so a plain static host serves it; the query is for caches, which key on it, while
/// static hosts ignore it (so an edge may still keep another version's answer under it).
/// A tree with the digest-named layout also holds each file under a name made of its digest
/// (<see cref="DigestNamed"/>), which only ever holds those bytes, so an origin answers it with
/// exactly them or 404, never with another version's body.
/// </summary>
public static class ResourceUrls
{
    /// <summary>Asks every cache on the way to check with the origin before it answers.</summary>
    public const string Revalidate = "no-cache";

    /// <summary>The folder under the content base that holds the digest-named files.</summary>
    public const string DigestFolder = "hotbag-md5";

    /// <summary>
    /// A listed file's URL naming the content it must have: "?v=" and its manifest digest. A local
    /// folder has no cache in front of it and no query in its paths, so its files keep their names.
    /// </summary>
    public static string Versioned(string remote, string? digest) =>
        string.IsNullOrEmpty(digest) || AssetLocation.TryGetFilePath(remote, out _) ? remote : remote + "?v=" + Uri.EscapeDataString(digest);

    /// <summary>
    /// The relative path of the digest-named copy of a file with this MD5 digest,
    /// "hotbag-md5/ab/abcdef…" (the first two digits, then all 32, in lower case); null for a
    /// digest that cannot name a file.
    /// </summary>
    public static string? DigestPath(string? digest)
    {
        if (digest is not { Length: 32 } || !digest.All(char.IsAsciiHexDigit)) return null;
        string d = digest.ToLowerInvariant();
        return $"{DigestFolder}/{d[..2]}/{d}";
    }

    /// <summary>The URL of a listed file in a tree with the digest-named layout, or its versioned URL when its digest names no file.</summary>
    public static string DigestNamed(string serverPath, string remote, string? digest) =>
        DigestPath(digest) is { } path ? serverPath + path : Versioned(remote, digest);

    /// <summary>A URL no cache has seen before: a unique query token, so the answer comes from the origin (a local folder's as it is).</summary>
    public static string PastCaches(string url) =>
        AssetLocation.TryGetFilePath(url, out _) ? url : url + (url.Contains('?') ? "&t=" : "?t=") + Guid.NewGuid().ToString("N");
}
