using System.Security.Cryptography;
using HotBag.Engine;

namespace HotBag;

/// <summary>
/// One file the update pass fetches: where from, where to, and what its manifest line says of it.
/// <paramref name="Digest"/> (the MD5) names the content in its URL and its partial file; the body
/// is checked by the line's SHA-256 when it lists one. With <paramref name="Patch"/> it travels as
/// that patch against the version the device held, or whole should the patch fail. A value, so a
/// big game's queue is one array rather than as many objects, which every collection during the
/// check would have to copy; its digest is held as its line's entry holds it (<see cref="ListedDigest"/>),
/// as bytes where it can be.
/// </summary>
internal readonly record struct QueuedFile(string Remote, string Local, string? Digest, long? Size, string? Sha256 = null, PatchSource? Patch = null)
{
    private readonly ListedDigest _digest = ListedDigest.Of(Digest);

    /// <summary>The file of a manifest line, its digest taken as the entry holds it.</summary>
    public QueuedFile(string remote, string local, ManifestEntry line, PatchSource? patch)
        : this(remote, local, (string?)null, line.Size, line.Sha256, patch) => _digest = line.ListedDigest;

    /// <summary>The digest field's text; made anew from its bytes on each read of a digest held so.</summary>
    public string? Digest { get => _digest.Text; init => _digest = ListedDigest.Of(value); }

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
