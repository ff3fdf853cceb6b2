using HotBag.Engine;
using HotBag.Shell;

namespace HotBag;

/// <summary>
/// Which manifest key this device trusts: the package's own ("manifestPublicKey"), until a release
/// that verified through a key statement moved it on to a newer key. That newer key is kept in
/// "hotbag.key" beside the data directory (next to "hotbag.release"), with the package key it was
/// reached from: an app installed later with another key of its own starts again from that key.
/// </summary>
public sealed class KeyTrust(string dataPath, string? packageKey)
{
    /// <summary>Where the key reached through statements is kept.</summary>
    public string KeyPath { get; } = dataPath.TrimEnd('/', '\\') + ".key";

    /// <summary>The key a release record must verify with (directly or through its statements); null without a package key.</summary>
    public string? Trusted
    {
        get
        {
            if (string.IsNullOrWhiteSpace(packageKey) || !File.Exists(KeyPath)) return packageKey;
            try
            {
                var lines = File.ReadAllLines(KeyPath);
                if (lines.Length >= 2 && lines[0] == "from " + packageKey.Trim() && lines[1].StartsWith("key ", StringComparison.Ordinal))
                    return lines[1]["key ".Length..].Trim();
                if (lines.Length < 2 || !lines[0].StartsWith("from ", StringComparison.Ordinal))
                    Log.Error($"trusted key record {KeyPath} is unreadable; the package's key is trusted");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"trusted key record {KeyPath} cannot be read: {e.Message}; the package's key is trusted"); }
            return packageKey;
        }
    }

    /// <summary>After <paramref name="release"/> was accepted: trusts the key that signed it from then on, when that is a new one.</summary>
    public void Accept(ManifestRelease release)
    {
        if (string.IsNullOrWhiteSpace(packageKey) || release.SignedBy is not { } signer || signer == Trusted?.Trim()) return;
        // Flushed before the rename: a power loss leaves the old record or the new one, never an empty file.
        SaveFile.ReplaceContents(KeyPath, System.Text.Encoding.UTF8.GetBytes($"from {packageKey.Trim()}\nkey {signer}\n"));
        Log.Info($"manifest key moved on through a key statement: this device now trusts {signer}");
    }
}
