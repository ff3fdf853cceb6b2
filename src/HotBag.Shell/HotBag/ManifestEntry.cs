namespace HotBag;

/// <summary>
/// One line of a manifest: the relative path exactly as written, the trimmed digest field
/// (null when the line has no "|"), and the file's size in bytes from the third field (null when
/// absent or not a whole number: it guides progress and resuming, and bounds the download, which
/// may not be longer; what is accepted is decided by the digest).
/// </summary>
public sealed record ManifestEntry(string Path, string? Digest, long? Size = null)
{
    /// <summary>True when <paramref name="localFile"/> holds exactly the listed content (case-sensitive digest).</summary>
    public bool IsUpToDate(string localFile) => Digest is not null && Digest == HotBagConfig.md5file(localFile);
}
