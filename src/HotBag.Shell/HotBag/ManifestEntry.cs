using System.Security.Cryptography;

namespace HotBag;

/// <summary>
/// One line of a manifest: the relative path exactly as written, the trimmed digest field
/// (null when the line has no "|"), the file's size in bytes from the third field (null when
/// absent or not a whole number: it guides progress and resuming, and bounds the download, which
/// may not be longer; what is accepted is decided by the digest), and the file's SHA-256 from the
/// fourth field (null when absent or not 64 hexadecimal digits). A line with a SHA-256 is checked
/// by it; the MD5 of the second field still names the content in URLs and partial files.
/// </summary>
public sealed record ManifestEntry(string Path, string? Digest, long? Size = null, string? Sha256 = null)
{
    /// <summary>The digest a file of this line is checked against: its SHA-256 when listed, else its MD5.</summary>
    public string? CheckedDigest => Sha256 ?? Digest;

    /// <summary>The hash that gives <see cref="CheckedDigest"/>.</summary>
    public HashAlgorithmName CheckedBy => Sha256 is null ? HashAlgorithmName.MD5 : HashAlgorithmName.SHA256;

    /// <summary>True when <paramref name="localFile"/> holds exactly the listed content (case-sensitive digest).</summary>
    public bool IsUpToDate(string localFile) => CheckedDigest is { } digest && digest == HotBagConfig.DigestOfFile(localFile, CheckedBy);
}
