using System.Security.Cryptography;
using HotBag.Engine;

namespace HotBag;

/// <summary>
/// One file the update pass fetches: where from, where to, and what its manifest line says of it.
/// <paramref name="Digest"/> (the MD5) names the content in its URL and its partial file; the body
/// is checked by the line's SHA-256 when it lists one. With <paramref name="Patch"/> it travels as
/// that patch against the version the device held, or whole should the patch fail. A value, so a
/// big game's queue is one array rather than as many objects, which every collection during the
/// check would have to copy.
/// </summary>
internal readonly record struct QueuedFile(string Remote, string Local, string? Digest, long? Size, string? Sha256 = null, PatchSource? Patch = null)
{
    /// <summary>The digest the body is checked against: the SHA-256 when listed, else the MD5.</summary>
    public string? CheckedDigest => Sha256 ?? Digest;

    public HashAlgorithmName CheckedBy => Sha256 is null ? HashAlgorithmName.MD5 : HashAlgorithmName.SHA256;

    /// <summary>
    /// What the body must be: the one check of every way the file comes (whole, continued,
    /// patched). Letter case is ignored there: an entry written in upper case is never up to date,
    /// so it is fetched on every pass, and its body must still be accepted when it is the listed content.
    /// </summary>
    public ExpectedDigest Expected => new(CheckedBy, CheckedDigest);
}
