namespace HotBag;

/// <summary>
/// How the files of one update pass are asked for: under their digest-named URLs when the
/// signed release record says the tree has them (else with "?v=" and the digest), and with
/// which second tries (none unless the build settings turn retries on).
/// </summary>
/// <param name="DigestNamedBase">The content base of a tree with the digest-named layout, else null.</param>
/// <param name="Retries">The retries at this resource root; null: a failure is final.</param>
/// <param name="RefetchOtherBodies">A body that is not the listed one is fetched once more past caches (the restarted pass).</param>
internal sealed record FetchRules(string? DigestNamedBase, SyncRetries? Retries, bool RefetchOtherBodies)
{
    public static FetchRules Plain { get; } = new(null, null, false);

    public string UrlOf(QueuedFile file) => DigestNamedBase is { } serverPath
        ? ResourceUrls.DigestNamed(serverPath, file.Remote, file.Digest)
        : ResourceUrls.Versioned(file.Remote, file.Digest);
}
