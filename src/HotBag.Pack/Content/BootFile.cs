using System.Text.Json;
using System.Text.Json.Nodes;

namespace HotBag.Pack.Content;

/// <summary>
/// The package's boot file "info.json": the URL of the remote configuration, under "AndroidUrl"
/// (every platform but iPhone) and "IOSUrl". Without it a release package stops at its
/// welcome screen, so the package command always says where its boot file came from. It lives
/// in the package only: the server tree and the manifest never list it.
/// </summary>
public static class BootFile
{
    public const string FileName = "info.json";

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Puts the boot file into the package asset directory and says where it came from. Sources,
    /// first one wins: <paramref name="bootUrl"/> (--boot-url); a boot file that came with the
    /// content; one naming <paramref name="servedAt"/>, where the configuration is served (so a
    /// changed "resUrl" is never left behind by an old file); the one the package held before this
    /// rebuild. A rebuild never leaves the package without the boot file it had; with no source at
    /// all the warning says what a release package then does.
    /// </summary>
    public static void Place(string packageAssets, string? bootUrl, byte[]? fromContent, string? servedAt, byte[]? earlier, Cli.PackConsole console)
    {
        string path = Path.Combine(packageAssets, FileName);
        if (bootUrl is not null)
        {
            File.WriteAllText(path, For(bootUrl));
            console.Out.WriteLine($"boot:    {FileName} names {bootUrl}");
        }
        else if (fromContent is not null)
        {
            File.WriteAllBytes(path, fromContent);
            console.Out.WriteLine($"boot:    {FileName} from the content folder ({NamedUrl(fromContent) ?? "it names no configuration"})");
        }
        else if (servedAt is not null)
        {
            File.WriteAllText(path, For(servedAt));
            console.Out.WriteLine($"boot:    {FileName} names {servedAt} (the configuration's \"resUrl\" and file name)");
            if (earlier is not null && NamedUrl(earlier) is var named && named != servedAt)
                console.Error.WriteLine($"note: the package's earlier {FileName} ({named ?? "it named no configuration"}) is replaced; "
                    + "a boot file of your own goes into the content folder, or give --boot-url");
        }
        else if (earlier is not null)
        {
            File.WriteAllBytes(path, earlier);
            console.Out.WriteLine($"boot:    {FileName} kept as the package held it ({NamedUrl(earlier) ?? "it names no configuration"})");
        }
        else
        {
            console.Error.WriteLine($"warning: the package has no boot file {FileName}: a release package stops at its welcome screen. "
                + "Give --boot-url URL, or a --config whose \"resUrl\" is where it will be served.");
        }
    }

    /// <summary>The boot file text naming one configuration URL for every platform.</summary>
    public static string For(string configurationUrl) =>
        new JsonObject { ["AndroidUrl"] = configurationUrl, ["IOSUrl"] = configurationUrl }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";

    /// <summary>An absolute http or https URL, or a usage error naming the option.</summary>
    public static string CheckedUrl(string url, string what) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0
            ? url
            : throw new Cli.UsageException($"{what} must be an absolute http or https URL, not '{url}'");

    /// <summary>
    /// Where a configuration file is served when it lies in the resource root beside "assets/":
    /// its own "resUrl" followed by its file name; null when it names no resource root.
    /// Raises a usage error for a file that is not one JSON object.
    /// </summary>
    public static string? ServedAt(string configurationFile) =>
        ResourceRoot(configurationFile) is { } root
            ? (root.EndsWith('/') ? root : root + "/") + Uri.EscapeDataString(Path.GetFileName(configurationFile))
            : null;

    /// <summary>The configuration's "resUrl", checked; null when it names none. Raises a usage error for a file that is not one JSON object.</summary>
    public static string? ResourceRoot(string configurationFile)
    {
        JsonNode? tree;
        try { tree = JsonNode.Parse(File.ReadAllText(configurationFile), documentOptions: ReadOptions); }
        catch (JsonException e) { throw new Cli.UsageException($"the configuration {configurationFile} is not valid JSON: {e.Message}"); }
        if (tree is not JsonObject config) throw new Cli.UsageException($"the configuration {configurationFile} must be one JSON object");
        if (config["resUrl"] is not JsonValue value || !value.TryGetValue(out string? root) || root.Length == 0) return null;
        return CheckedUrl(root, $"\"resUrl\" of {configurationFile}");
    }

    /// <summary>The configuration URL a boot file names for the platforms other than iPhone; null when it names none or does not read.</summary>
    public static string? NamedUrl(byte[] bootFile)
    {
        try
        {
            return JsonNode.Parse(bootFile, documentOptions: ReadOptions) is JsonObject o && o["AndroidUrl"] is JsonValue v && v.TryGetValue(out string? url) ? url : null;
        }
        catch (JsonException) { return null; }
    }
}
