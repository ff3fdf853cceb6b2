using System.Security.Cryptography;

namespace HotBag.Shell;

/// <summary>
/// The release load's rule: a module file runs only when the data directory's manifest lists it
/// with the digest of the very bytes that will be loaded.
/// </summary>
public static class ReleaseModuleCheck
{
    /// <summary>
    /// Reads the module image at <paramref name="directory"/> + <paramref name="fileName"/> and
    /// returns it when the manifest in that directory lists it with a matching digest, else null.
    /// A listed file that cannot be read raises its file error.
    /// </summary>
    public static byte[]? ReadVerified(string directory, string fileName)
    {
        var manifestPath = directory + HotBag.HotBagConfig.ConfigName;
        if (!File.Exists(manifestPath)) return null;
        var entry = HotBag.ResourceManifest.Load(manifestPath).Find(fileName);
        if (entry?.Digest is null) return null;
        var image = File.ReadAllBytes(directory + fileName);
        return Convert.ToHexStringLower(MD5.HashData(image)) == entry.Digest ? image : null;
    }
}
