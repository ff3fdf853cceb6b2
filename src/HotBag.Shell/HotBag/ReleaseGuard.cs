using System.Globalization;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag;

/// <summary>
/// Refuses a rollback, a replay and an expired release: keeps the highest release version this
/// device has accepted in a file beside the data directory ("hotbag.release" next to "hotbag/"),
/// and beside it what that release was ("hotbag.accepted": its version, publish time and manifest
/// digest), where no manifest entry can reach them and clearing the data directory does not forget
/// them. A manifest older than the accepted version, a record published before the accepted one,
/// the accepted version with other manifest bytes, and a record past its expiry are refused,
/// unless the device's own package is newer than the release: then the device keeps what it has.
/// </summary>
public sealed class ReleaseGuard(string dataPath, long packageVersion)
{
    /// <summary>Where the highest accepted version is kept, beside the data directory.</summary>
    public string RecordPath { get; } = dataPath.TrimEnd('/', '\\') + ".release";

    /// <summary>Where the accepted release's version, publish time and manifest digest are kept (a file older shells do not know).</summary>
    public string AcceptedPath { get; } = dataPath.TrimEnd('/', '\\') + ".accepted";

    /// <summary>The highest version accepted so far, 0 when none (or when the record is unreadable, which is logged).</summary>
    public long Accepted
    {
        get
        {
            if (!File.Exists(RecordPath)) return 0;
            try
            {
                string text = File.ReadAllText(RecordPath).Trim();
                if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long version)) return version;
                Log.Error($"accepted release record {RecordPath} is unreadable ('{Shorten(text)}'); taken as none");
            }
            catch (IOException e) { Log.Error($"accepted release record {RecordPath} cannot be read: {e.Message}"); }
            return 0;
        }
    }

    /// <summary>Why <paramref name="release"/> is refused, or null when it is not.</summary>
    public string? Refusal(ManifestRelease release)
    {
        // Older than the package: nothing of it is taken, so the device keeps its content whatever the record says.
        if (KeepsPackage(release)) return null;
        var now = DateTimeOffset.UtcNow;
        if (release.Expires is { } expires && now > expires)
            return $"release record of version {release.Version} expired at {ManifestRelease.Time(expires)} (this device's clock reads {ManifestRelease.Time(now)}); refused, the publisher's records are no longer refreshed";
        long accepted = Accepted;
        if (release.Version < accepted)
            return $"manifest version {release.Version} is older than version {accepted} that this device has accepted; refused as a rollback";
        if (LastAccepted() is not { } last) return null;
        if (release.Published < last.Published)
            return $"release record published {ManifestRelease.Time(release.Published)} is older than the one published {ManifestRelease.Time(last.Published)} that this device has accepted; refused as a replay";
        if (release.Version == last.Version && release.ManifestSha256 != last.ManifestSha256)
            return $"manifest version {release.Version} has other content than the version {last.Version} that this device has accepted; refused (a version is published once)";
        return null;
    }

    /// <summary>
    /// True when <paramref name="release"/> is older than the package the device was installed
    /// with (and than what it accepted): the server has not caught up, and the device keeps its content.
    /// </summary>
    public bool KeepsPackage(ManifestRelease release) => packageVersion > release.Version;

    /// <summary>Records <paramref name="release"/> as accepted when it is the highest or newest yet; each file written whole or not at all.</summary>
    public void Accept(ManifestRelease release)
    {
        if (release.Version > Accepted) WriteWhole(RecordPath, release.Version.ToString(CultureInfo.InvariantCulture) + "\n");
        if (LastAccepted() is { } last && (last.Version > release.Version || last.Published >= release.Published)) return;
        WriteWhole(AcceptedPath, $"version {release.Version.ToString(CultureInfo.InvariantCulture)}\npublished {ManifestRelease.Time(release.Published)}\nmanifest-sha256 {release.ManifestSha256}\n");
    }

    /// <summary>The accepted release as last written, or null when none (an unreadable file is logged and counts as none).</summary>
    private ManifestRelease? LastAccepted()
    {
        if (!File.Exists(AcceptedPath)) return null;
        try
        {
            var fields = File.ReadAllLines(AcceptedPath).Select(l => l.Split(' ', 2)).Where(f => f.Length == 2).ToDictionary(f => f[0], f => f[1].Trim());
            if (fields.TryGetValue("version", out var v) && long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long version)
                && fields.TryGetValue("published", out var p) && DateTimeOffset.TryParseExact(p, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var published)
                && fields.TryGetValue("manifest-sha256", out var sha))
                return new ManifestRelease(version, published, sha);
            Log.Error($"accepted release {AcceptedPath} is unreadable; taken as none");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { Log.Error($"accepted release {AcceptedPath} cannot be read: {e.Message}"); }
        return null;
    }

    // Flushed before the rename: a power loss leaves the old record or the new one, never an empty file.
    private static void WriteWhole(string path, string text) => SaveFile.ReplaceContents(path, System.Text.Encoding.UTF8.GetBytes(text));

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
