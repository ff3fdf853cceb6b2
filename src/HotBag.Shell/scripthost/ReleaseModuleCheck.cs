using System.Security.Cryptography;

namespace HotBag.Shell;

/// <summary>
/// The release load's rule: a module file runs only when the data directory's manifest lists it
/// with the digest of the very bytes that will be loaded (its SHA-256 when the line lists one).
/// </summary>
public static class ReleaseModuleCheck
{
    /// <summary>
    /// Reads the module image at <paramref name="directory"/> + <paramref name="fileName"/> and
    /// returns it when the manifest in that directory lists it with a matching digest; otherwise
    /// null, with <paramref name="refusal"/> saying why in words a person can act on. A listed file
    /// that cannot be read raises its file error.
    /// </summary>
    public static byte[]? ReadVerified(string directory, string fileName, out string refusal)
    {
        string manifestName = HotBag.HotBagConfig.ConfigName;
        var manifestPath = directory + manifestName;
        if (!File.Exists(manifestPath)) return Refuse($"the data directory has no {manifestName} to check it against", out refusal);
        var entry = ListedEntry(manifestPath, fileName);
        if (entry is null) return Refuse($"{manifestName} does not list it", out refusal);
        if (entry.Digest is null) return Refuse($"{manifestName} lists it without a digest", out refusal);
        var image = File.ReadAllBytes(directory + fileName);
        // By the line's SHA-256 when it lists one, else by its MD5.
        string digest = Convert.ToHexStringLower(CryptographicOperations.HashData(entry.CheckedBy, image));
        if (digest != entry.CheckedDigest)
            return Refuse($"its digest {digest} is not the {Shorten(entry.CheckedDigest!)} that {manifestName} lists (a damaged or replaced file)", out refusal);
        refusal = "";
        return image;
    }

    /// <summary>
    /// The debug symbols <paramref name="fileName"/> beside a module, checked as the module is:
    /// null with an empty <paramref name="refusal"/> when the manifest does not list them (a build
    /// shipped without them), null with the reason when they fail the check.
    /// </summary>
    public static byte[]? ReadListedSymbols(string directory, string fileName, out string refusal)
    {
        var manifestPath = directory + HotBag.HotBagConfig.ConfigName;
        refusal = "";
        if (!File.Exists(manifestPath) || ListedEntry(manifestPath, fileName) is null) return null;
        return ReadVerified(directory, fileName, out refusal);
    }

    /// <summary>
    /// The manifest's first entry for <paramref name="fileName"/>, as the parsed manifest would
    /// find it; only its line is parsed. A big game's manifest lists some 100,000 files, and this
    /// runs on the main thread at the hand-over: parsing every line took tens of milliseconds.
    /// </summary>
    private static HotBag.ManifestEntry? ListedEntry(string manifestPath, string fileName)
    {
        if (!HotBag.ManifestPaths.StaysInside(fileName)) return null;
        string text = File.ReadAllText(manifestPath, System.Text.Encoding.UTF8);
        var rest = text.AsSpan(text.StartsWith('\uFEFF') ? 1 : 0);
        while (!rest.IsEmpty)
        {
            int end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? default : rest[(end + 1)..];
            int bar = line.IndexOf('|');
            // After a line feed, as in the manifest: no byte-order mark is taken off this line.
            if ((bar < 0 ? line : line[..bar]).SequenceEqual(fileName)) return HotBag.ResourceManifest.Parse("\n" + line.ToString()).Entries[0];
        }
        return null;
    }

    private static byte[]? Refuse(string reason, out string refusal)
    {
        refusal = reason;
        return null;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
