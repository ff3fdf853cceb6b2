using System.Globalization;
using HotBag.Engine;

namespace HotBag;

/// <summary>
/// Refuses a rollback: keeps the highest release version this device has accepted in a file
/// beside the data directory ("hotbag.release" next to "hotbag/"), where no manifest entry can
/// reach it and clearing the data directory does not forget it. A manifest older than that is
/// refused, unless the device's own package is newer than it: then the device keeps what it has.
/// </summary>
public sealed class ReleaseGuard(string dataPath, long packageVersion)
{
    /// <summary>Where the highest accepted version is kept, beside the data directory.</summary>
    public string RecordPath { get; } = dataPath.TrimEnd('/', '\\') + ".release";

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

    /// <summary>Why <paramref name="release"/> is refused as a rollback, or null when it is not.</summary>
    public string? Refusal(ManifestRelease release)
    {
        long accepted = Accepted;
        if (release.Version >= accepted || KeepsPackage(release)) return null;
        return $"manifest version {release.Version} is older than version {accepted} that this device has accepted; refused as a rollback";
    }

    /// <summary>
    /// True when <paramref name="release"/> is older than the package the device was installed
    /// with (and than what it accepted): the server has not caught up, and the device keeps its content.
    /// </summary>
    public bool KeepsPackage(ManifestRelease release) => packageVersion > release.Version;

    /// <summary>Records <paramref name="release"/> as accepted when it is the highest yet; written whole or not at all.</summary>
    public void Accept(ManifestRelease release)
    {
        if (release.Version <= Accepted) return;
        string temporary = RecordPath + ".part";
        File.WriteAllText(temporary, release.Version.ToString(CultureInfo.InvariantCulture) + "\n");
        File.Move(temporary, RecordPath, overwrite: true);
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
