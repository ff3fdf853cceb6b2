using System.Security.Cryptography;
using HotBag.Engine;

namespace HotBag;

/// <summary>
/// Where the files of a sync go, and how one of them gets there: it is fetched into a temporary
/// file beside its target and moved into place only once accepted, so a failed, corrupted or
/// stopped transfer never leaves a partial file under a listed name.
/// </summary>
internal sealed class HotUpDateFiles(string dataPath)
{
    private readonly string _root = Path.GetFullPath(dataPath);

    /// <summary>
    /// The local path of a manifest entry, trimmed (dataPath + relative path); null when the
    /// result would not be a file inside the data directory, whatever the path's spelling.
    /// </summary>
    public string? LocalPath(string relativePath)
    {
        if (!ManifestPaths.StaysInside(relativePath)) return null;
        string local = (dataPath + relativePath).Trim();
        string relative = Path.GetRelativePath(_root, Path.GetFullPath(local));
        bool outside = relative == "." || Path.IsPathRooted(relative)
            || relative == ".." || relative.StartsWith("../", StringComparison.Ordinal) || relative.StartsWith(@"..\", StringComparison.Ordinal);
        return outside ? null : local;
    }

    /// <summary>Starts fetching <paramref name="source"/> for <paramref name="local"/>, hashing the body with MD5 when asked.</summary>
    public static WebRequest Fetch(string source, string local, bool digest) =>
        WebRequest.Get(source).SaveTo(TemporaryPath(local), digest ? HashAlgorithmName.MD5 : null).Send();

    /// <summary>
    /// True when the fetched body's digest is <paramref name="expected"/>. Letter case is ignored
    /// here: an entry written in upper case is never up to date, so it is fetched on every pass,
    /// and its body must still be accepted when it is the listed content.
    /// </summary>
    public static bool DigestMatches(WebRequest request, string? expected) =>
        expected is not null && request.BodyDigest is { } digest
        && string.Equals(Convert.ToHexStringLower(digest), expected, StringComparison.OrdinalIgnoreCase);

    /// <summary>Moves a fetched body into place, creating or replacing the local file.</summary>
    public static void Accept(WebRequest request, string local) => File.Move(TemporaryPathOf(request), local, overwrite: true);

    /// <summary>Drops a fetched body that was not accepted.</summary>
    public static void Discard(WebRequest request)
    {
        if (request.IsSuccess) File.Delete(TemporaryPathOf(request));
    }

    private static string TemporaryPath(string local) => $"{local}.{Guid.NewGuid():N}.part";

    private static string TemporaryPathOf(WebRequest request) =>
        request.SavedTo ?? throw new InvalidOperationException("the request was not saved to a file");
}
