using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using HotBag.Pack.Cli;

namespace HotBag.Pack.Content;

/// <summary>
/// The game's publisher SDK configuration as a team writes it: one JSON object of text values,
/// keyed like the "sdk" object of the build settings. Unknown keys and values that are not text
/// are refused (the player would silently send an empty value for them); a value outside the form
/// the publisher gives is a warning. The values are keys: no message shows one.
/// </summary>
public static partial class SdkSettingsFile
{
    /// <summary>Every key, the form of its value as the publisher gives it, and a check of that form.</summary>
    public static readonly IReadOnlyList<(string Key, string Form, Regex Check)> Fields =
    [
        ("gameId", "3 decimal digits", Digits3()),
        ("productCode", "3 decimal digits", Digits3()),
        ("productKey", "20 lowercase letters and digits", Alnum20()),
        ("projectId", "5 decimal digits", Digits5()),
        ("googleClientID", "an 11-digit project number, '-', 32 lowercase letters and digits, '.apps.googleusercontent.com'", GoogleClient()),
        ("facebookID", "16 decimal digits", Digits16()),
        ("speedTestHost", "the host (and port) of the speed-test endpoint https://HOST/pelno/", Host()),
        ("tiktokAppId", "the empty text", Empty()),
        ("ironSourceAppKey", "9 lowercase hexadecimal characters", Hex9()),
        ("adjustToken", "12 lowercase letters and digits", Alnum12()),
        ("adjustChargeEventToken", "6 lowercase letters and digits", Alnum6()),
    ];

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads and checks the file; raises <see cref="UsageException"/> for one the player could not use.</summary>
    public static JsonObject Read(string path, TextWriter warnings)
    {
        if (!File.Exists(path)) throw new UsageException($"no such SDK configuration file: {path}");
        JsonNode? tree;
        try { tree = JsonNode.Parse(File.ReadAllText(path), documentOptions: ReadOptions); }
        catch (JsonException e) { throw new UsageException($"the SDK configuration {path} is not valid JSON: {e.Message}"); }
        if (tree is not JsonObject sdk) throw new UsageException($"the SDK configuration {path} must be one JSON object");

        foreach (var (key, value) in sdk)
        {
            var field = Fields.FirstOrDefault(f => f.Key == key);
            if (field.Key is null)
                throw new UsageException($"the SDK configuration {path}: \"{key}\" is not one of its keys ({string.Join(", ", Fields.Select(f => f.Key))})");
            if (value is not JsonValue text || !text.TryGetValue(out string? s))
                throw new UsageException($"the SDK configuration {path}: \"{key}\" must be a JSON string");
            // The host becomes part of a URL: anything but a host name would change what it points at.
            if (key == "speedTestHost" && !field.Check.IsMatch(s))
                throw new UsageException($"the SDK configuration {path}: \"speedTestHost\" must be {field.Form}");
            if (!field.Check.IsMatch(s)) warnings.WriteLine($"warning: SDK configuration \"{key}\" is not {field.Form}");
        }
        var missing = Fields.Where(f => !sdk.ContainsKey(f.Key) && f.Key != "tiktokAppId").Select(f => f.Key).ToList();
        if (missing.Count > 0) warnings.WriteLine($"warning: the SDK configuration sets no {string.Join(", ", missing)}: the SDK starts with those empty");
        return (JsonObject)sdk.DeepClone();
    }

    [GeneratedRegex(@"^[0-9]{3}\z")] private static partial Regex Digits3();
    [GeneratedRegex(@"^[0-9]{5}\z")] private static partial Regex Digits5();
    [GeneratedRegex(@"^[0-9]{16}\z")] private static partial Regex Digits16();
    [GeneratedRegex(@"^[a-z0-9]{20}\z")] private static partial Regex Alnum20();
    [GeneratedRegex(@"^[a-z0-9]{12}\z")] private static partial Regex Alnum12();
    [GeneratedRegex(@"^[a-z0-9]{6}\z")] private static partial Regex Alnum6();
    [GeneratedRegex(@"^[0-9a-f]{9}\z")] private static partial Regex Hex9();
    [GeneratedRegex(@"^[0-9]{11}-[a-z0-9]{32}\.apps\.googleusercontent\.com\z")] private static partial Regex GoogleClient();
    [GeneratedRegex(@"^[A-Za-z0-9](?:[A-Za-z0-9-]*[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]*[A-Za-z0-9])?)*(?::[0-9]{1,5})?\z")] private static partial Regex Host();
    [GeneratedRegex(@"^\z")] private static partial Regex Empty();
}
