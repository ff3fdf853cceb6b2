using System.Security.Cryptography;

namespace HotBag;

/// <summary>
/// One line of a manifest: the relative path exactly as written, the trimmed digest field
/// (null when the line has no "|"), the file's size in bytes from the third field (null when
/// absent or not a whole number: it guides progress and resuming, and bounds the download, which
/// may not be longer; what is accepted is decided by the digest), and the file's SHA-256 from the
/// fourth field (null when absent or not 64 hexadecimal digits). A line with a SHA-256 is checked
/// by it; the MD5 of the second field still names the content in URLs and partial files.
/// The digest is held as its bytes where it can be (<see cref="ListedDigest"/>), so an entry of a
/// big game's manifest costs little more than its path.
/// </summary>
public sealed record ManifestEntry(string Path, string? Digest, long? Size = null, string? Sha256 = null)
{
    private readonly ListedDigest _digest = ListedDigest.Of(Digest);

    internal ManifestEntry(string path, ListedDigest digest, long? size, string? sha256) : this(path, (string?)null, size, sha256) => _digest = digest;

    /// <summary>The digest field's text; made anew from its bytes on each read of a digest held so.</summary>
    public string? Digest { get => _digest.Text; init => _digest = ListedDigest.Of(value); }

    /// <summary>The digest field as held.</summary>
    internal ListedDigest ListedDigest => _digest;

    /// <summary>The digest a file of this line is checked against: its SHA-256 when listed, else its MD5.</summary>
    public string? CheckedDigest => Sha256 ?? Digest;

    /// <summary>The hash that gives <see cref="CheckedDigest"/>.</summary>
    public HashAlgorithmName CheckedBy => Sha256 is null ? HashAlgorithmName.MD5 : HashAlgorithmName.SHA256;

    /// <summary>True when <paramref name="digest"/>, a file's digest by <see cref="CheckedBy"/>, is <see cref="CheckedDigest"/> (case-sensitive, as the texts compare).</summary>
    internal bool IsCheckedDigest(ReadOnlySpan<byte> digest) => Sha256 is { } sha256 ? ListedDigest.IsLowerHexOf(sha256, digest) : _digest.IsLowerHexOf(digest);

    /// <summary>True when <paramref name="localFile"/> holds exactly the listed content (case-sensitive digest).</summary>
    public bool IsUpToDate(string localFile) => CheckedDigest is { } digest && digest == HotBagConfig.DigestOfFile(localFile, CheckedBy);
}
