using HotBag.Pack.Cli;

namespace HotBag.Pack.Content;

/// <summary>
/// A manifest verification key given on the command line: its base64 text (as keygen prints
/// it), a file holding that text, or a package's build settings file with "manifestPublicKey".
/// </summary>
public static class PublicKeyArgument
{
    public static string Resolve(string argument)
    {
        if (!File.Exists(argument)) return argument.Trim();
        if (new FileInfo(argument).Length > 64 * 1024) throw new UsageException($"{argument} is too large to be a key file");
        string text = File.ReadAllText(argument).Trim();
        if (!text.StartsWith('{')) return text;
        return BuildSettings.Parse(text, argument).ManifestPublicKey
            ?? throw new UsageException($"{argument} has no \"manifestPublicKey\"");
    }
}
