using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag;

/// <summary>
/// What the device knows of its last good launch, kept beside the data directory
/// ("hotbag.lastgood" next to "hotbag/", where no manifest entry can reach it): the last remote
/// configuration it fetched and applied, and the SHA-256 of the manifest of the last update pass
/// that completed (signed manifest accepted, every file checked, the manifest written). The pass
/// drops the completion before it first changes a file the manifest may list, and writes it
/// again only when it completes, so a set left half-updated is never taken for a whole one.
/// The file is replaced whole or not at all; one that does not read counts as empty.
/// </summary>
public sealed class LastGoodRecord(string dataPath)
{
    private const string ConfigurationKey = "configuration";
    private const string CompletedKey = "completedManifestSha256";

    // A file, not HTML: the configuration's quotes and Chinese stay readable.
    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string RecordPath { get; } = dataPath.TrimEnd('/', '\\') + ".lastgood";

    /// <summary>The text of the last configuration applied, or null when none is known.</summary>
    public string? Configuration => Text(ConfigurationKey);

    /// <summary>SHA-256 (lower-case hexadecimal) of the manifest the last completed pass wrote, or null while no complete set is known.</summary>
    public string? CompletedManifest => Text(CompletedKey);

    /// <summary>Remembers the text of a configuration that was fetched and applied.</summary>
    public void RememberConfiguration(string text) => Change(record => record[ConfigurationKey] = text);

    /// <summary>A pass has completed and written <paramref name="manifest"/> as the local manifest.</summary>
    public void Completed(byte[] manifest) =>
        Change(record => record[CompletedKey] = Convert.ToHexStringLower(SHA256.HashData(manifest)));

    /// <summary>The data directory is about to stop holding the last completed set; a file error is logged, since a half-done change must not stop the pass.</summary>
    public void Broken()
    {
        if (CompletedManifest is null) return;
        Change(record => record.Remove(CompletedKey));
    }

    /// <summary>
    /// Null when the data directory holds the set of the last completed pass (its manifest is the
    /// one recorded); otherwise why not, in words for the log.
    /// </summary>
    public string? WhyIncomplete()
    {
        if (CompletedManifest is not { } completed) return "no update pass has completed since the content last changed";
        string manifestPath = dataPath + HotBagConfig.ConfigName;
        byte[] manifest;
        try { manifest = File.ReadAllBytes(manifestPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{manifestPath} cannot be read: {e.Message}"; }
        if (Convert.ToHexStringLower(SHA256.HashData(manifest)) != completed)
            return $"{manifestPath} is not the manifest of the last completed update pass";
        return null;
    }

    private string? Text(string key) => Read()?[key] is JsonValue value && value.TryGetValue(out string? text) ? text : null;

    private JsonObject? Read()
    {
        if (!File.Exists(RecordPath)) return null;
        try { return JsonNode.Parse(File.ReadAllText(RecordPath)) as JsonObject ?? Unreadable("it is not a JSON object"); }
        catch (JsonException e) { return Unreadable(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"last good launch record {RecordPath} cannot be read: {e.Message}");
            return null;
        }
    }

    private JsonObject? Unreadable(string why)
    {
        Log.Error($"last good launch record {RecordPath} is unreadable ({why}); taken as empty");
        return null;
    }

    /// <summary>Changes are read, changed and written one at a time: the welcome screen writes the record on a worker.</summary>
    private static readonly Lock Changing = new();

    private void Change(Action<JsonObject> change)
    {
        lock (Changing) ChangeAlone(change);
    }

    private void ChangeAlone(Action<JsonObject> change)
    {
        var record = Read() ?? new JsonObject();
        change(record);
        // Flushed before the rename: a power loss leaves the old record or the new one, never an empty file.
        try { SaveFile.ReplaceContents(RecordPath, System.Text.Encoding.UTF8.GetBytes(record.ToJsonString(WriteOptions))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"last good launch record {RecordPath} cannot be written: {e.Message}");
            // A completion must not outlive a failed attempt to drop it.
            if (!record.ContainsKey(CompletedKey)) TryDelete();
        }
    }

    private void TryDelete()
    {
        try { File.Delete(RecordPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"last good launch record {RecordPath} cannot be deleted either: {e.Message}; offline play may take a changed set");
        }
    }
}
