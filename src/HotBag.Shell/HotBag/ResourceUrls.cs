using HotBag.Engine;

namespace HotBag;

/// <summary>
/// The URLs of the update pass, formed so that no cache can answer them with another version's
/// bytes. The path part is always the base + the relative path as written, so a plain static
/// host serves them; the query is for caches, which key on it, while static hosts ignore it.
/// </summary>
public static class ResourceUrls
{
    /// <summary>Asks every cache on the way to check with the origin before it answers.</summary>
    public const string Revalidate = "no-cache";

    /// <summary>
    /// A listed file's URL naming the content it must have: "?v=" and its manifest digest. A local
    /// folder has no cache in front of it and no query in its paths, so its files keep their names.
    /// </summary>
    public static string Versioned(string remote, string? digest) =>
        string.IsNullOrEmpty(digest) || AssetLocation.TryGetFilePath(remote, out _) ? remote : remote + "?v=" + Uri.EscapeDataString(digest);

    /// <summary>A URL no cache has seen before: a unique query token, so the answer comes from the origin (a local folder's as it is).</summary>
    public static string PastCaches(string url) => AssetLocation.TryGetFilePath(url, out _) ? url : url + "?t=" + Guid.NewGuid().ToString("N");
}
