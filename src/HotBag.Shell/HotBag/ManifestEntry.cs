namespace HotBag;

/// <summary>
/// One line of a manifest: the relative path exactly as written, and the trimmed digest field
/// (null when the line has no "|").
/// </summary>
public sealed record ManifestEntry(string Path, string? Digest)
{
    /// <summary>True when <paramref name="localFile"/> holds exactly the listed content (case-sensitive digest).</summary>
    public bool IsUpToDate(string localFile) => Digest is not null && Digest == HotBagConfig.md5file(localFile);
}
