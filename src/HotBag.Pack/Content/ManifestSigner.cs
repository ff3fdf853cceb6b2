using System.Security.Cryptography;
using HotBag.Pack.Cli;

namespace HotBag.Pack.Content;

/// <summary>Signs the manifest of a folder in place.</summary>
public static class ManifestSigner
{
    /// <summary>Writes DIR/files.txt.sig for DIR/files.txt and returns the signature text.</summary>
    public static string SignFolder(string dir, ECDsa key)
    {
        string manifest = Path.Combine(dir, ManifestBuilder.ManifestName);
        if (!File.Exists(manifest)) throw new UsageException($"no {ManifestBuilder.ManifestName} in {dir} (write it with 'hotbag-pack manifest')");
        string signature = ManifestSignature.Sign(File.ReadAllBytes(manifest), key);
        File.WriteAllText(Path.Combine(dir, ManifestSignature.FileName), signature);
        return signature;
    }
}
