using System.Collections;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag;

/// <summary>
/// Fetches the resource server's manifest and its release record as one pair. Both requests ask
/// caches to revalidate; a pair whose record is missing, does not verify, names other manifest
/// bytes or is refused as a rollback may be a cache's mix of two publishes, so it is fetched once
/// more past every cache (a unique query token) before it counts as refused. A record that
/// verified through a key statement moves the device's trust on to its key. With retries a
/// passing failure of either request is tried again after its back-off.
/// </summary>
internal sealed class ManifestFetch(string serverPath, ReleaseGuard guard, KeyTrust keys, Func<WebRequest, WebRequest> track, SyncRetries? retries = null)
{
    /// <summary>
    /// Most bytes of "files.txt" taken in memory: far past any real manifest (some 300,000 lines
    /// of path, digest and size), so an endless answer costs no more than this.
    /// </summary>
    public const int ManifestMaxBytes = 32 << 20;

    public string ManifestUrl => serverPath + HotBagConfig.ConfigName;
    /// <summary>The manifest's exact bytes once the pair is accepted.</summary>
    public byte[]? Manifest { get; private set; }
    public ManifestRelease? Release { get; private set; }
    /// <summary>Why the pass must fail, or null when the pair is accepted.</summary>
    public string? Failure { get; private set; }
    /// <summary>What kind of failure <see cref="Failure"/> is.</summary>
    public SyncFailure FailureKind { get; private set; }

    /// <summary>The fetch as a routine step; <paramref name="pastCaches"/> skips straight to the origin.</summary>
    public IEnumerator Run(bool pastCaches)
    {
        for (int attempt = pastCaches ? 1 : 0; attempt < 2; attempt++)
        {
            WebRequest manifest = null!;
            yield return Fetch(ManifestUrl, attempt, ManifestMaxBytes, done => manifest = done);
            if (!manifest.IsSuccess)
            {
                Failure = manifest.Error ?? "request failed";
                FailureKind = SyncFailures.Of(manifest);
                yield break;
            }
            string releaseUrl = serverPath + ManifestRelease.FileName;
            WebRequest record = null!;
            yield return Fetch(releaseUrl, attempt, ManifestRelease.MaxLength, done => record = done);
            string? problem = Check(manifest.Bytes, record, releaseUrl, out var release);
            if (problem is null)
            {
                Log.Info($"sync: manifest release {release!.Version}, published {release.Published:yyyy-MM-dd HH:mm:ss} UTC");
                keys.Accept(release);
                Manifest = manifest.Bytes;
                Release = release;
                Failure = null;
                FailureKind = SyncFailure.None;
                yield break;
            }
            Failure = problem;
            FailureKind = record.IsSuccess ? SyncFailure.DamagedOnServer : SyncFailures.Of(record);
            // Without a key no second answer can verify either.
            if (string.IsNullOrWhiteSpace(BuildSettings.Current.ManifestPublicKey)) yield break;
            if (attempt == 0) Log.Warning($"{problem}; fetching the manifest and its release record again past any cache");
        }
    }

    /// <summary>One request of the pair, tried again after its back-off while the retries allow.</summary>
    private IEnumerator Fetch(string url, int attempt, long maxBodyBytes, Action<WebRequest> done)
    {
        for (int retry = 1; ; retry++)
        {
            var request = track(Get(url, attempt, maxBodyBytes));
            yield return request;
            if (request.IsSuccess || retries is null || !retries.TryDelay(retry, request, out var delay))
            {
                done(request);
                yield break;
            }
            Log.Warning($"{request.Url}: {request.Error}; trying again in {delay.TotalSeconds:0.##} s (retry {retry})");
            yield return SyncRetries.Wait(delay);
        }
    }

    private static WebRequest Get(string url, int attempt, long maxBodyBytes)
    {
        var request = WebRequest.Get(attempt == 0 ? url : ResourceUrls.PastCaches(url)).SetHeader("Cache-Control", ResourceUrls.Revalidate)
            .HeldTo(BuildSettings.Current.WebLimits, smallAnswer: true);
        request.MaxBodyBytes = maxBodyBytes;
        return request.Send();
    }

    private string? Check(byte[] manifest, WebRequest record, string releaseUrl, out ManifestRelease? release)
    {
        release = null;
        if (!record.IsSuccess) return $"manifest release record {releaseUrl} not available: {record.Error}";
        if (string.IsNullOrWhiteSpace(BuildSettings.Current.ManifestPublicKey)) return "no manifest verification key in the build settings";
        string? key = keys.Trusted;
        release = ManifestRelease.Verify(record.Bytes, key, out string problem);
        if (release is null) return $"{releaseUrl}: {problem}";
        if (!release.Describes(manifest)) return $"{releaseUrl} names other manifest bytes than {ManifestUrl} (a manifest of another publish)";
        return guard.Refusal(release);
    }
}
