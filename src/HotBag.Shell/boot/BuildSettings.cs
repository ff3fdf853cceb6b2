using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine;

namespace HotBag;

/// <summary>
/// Values fixed when the package is built, read once from "buildsettings.json". The file sits
/// beside the package asset directory (in its parent folder), outside the data directory and in
/// no manifest, so nothing that the sync downloads can change it.
/// To add a setting: add one typed property below that reads its key.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "buildsettings.json";

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private readonly JsonElement _root;

    private BuildSettings(JsonElement root, string source)
    {
        _root = root;
        Source = source;
    }

    /// <summary>Where these values came from (a file path, or a note for defaults).</summary>
    public string Source { get; }

    /// <summary>
    /// Base64 of the DER SubjectPublicKeyInfo of the ECDSA P-256 key that verifies the
    /// resource server's manifest signature; null when the package has none (then no
    /// remote manifest verifies).
    /// </summary>
    public string? ManifestPublicKey => String("manifestPublicKey");

    /// <summary>
    /// How many files the update pass downloads at once ("downloadsInFlight", 1 to 16); one at a
    /// time when the setting is absent.
    /// </summary>
    public int DownloadsInFlight => Math.Clamp(Int("downloadsInFlight", 1), 1, MaxDownloadsInFlight);

    /// <summary>The most downloads at once: the engine's web workers, so none waits for a free one.</summary>
    public const int MaxDownloadsInFlight = 16;

    /// <summary>
    /// The release version of the content inside the package ("contentVersion", written by the
    /// content tool); 0 when absent. A device never rolls its content back below it.
    /// </summary>
    public long ContentVersion =>
        _root.TryGetProperty("contentVersion", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && n > 0 ? n : 0;

    /// <summary>
    /// A text value of the publisher SDK configuration: the "sdk" object, keyed by the
    /// configuration's field names (and "speedTestHost"); null when absent. Holds secret keys.
    /// </summary>
    public string? SdkSetting(string key) =>
        Section("sdk") is { ValueKind: JsonValueKind.Object } sdk && sdk.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : null;

    // The desktop window.
    /// <summary>The game's name ("gameName"), the desktop window's title; null when absent.</summary>
    public string? GameName => String("gameName") is { Length: > 0 } name ? name : null;

    // Offline play, and the failure line with its retry button on the launch screens.
    /// <summary>
    /// "offlinePlay": when the configuration cannot be fetched or the update pass fails, the module
    /// starts on the set the last completed pass left, if it is whole; off when absent.
    /// </summary>
    public bool OfflinePlay => Bool("offlinePlay", false);

    /// <summary>
    /// "failureRetry": a failed launch or pass adds one line saying what failed to the welcome screen
    /// and the server picker, with a retry button that starts again without deleting anything; off when absent.
    /// </summary>
    public bool FailureRetry => Bool("failureRetry", false);

    // Trust of what the package fetches.
    /// <summary>
    /// True when the remote configuration is taken only with a signature by the manifest key
    /// ("requireSignedConfiguration"; the content tool's package command writes it beside the
    /// configuration); false when absent.
    /// </summary>
    public bool RequireSignedConfiguration => Bool("requireSignedConfiguration", false);

    // The module watchdog.
    /// <summary>
    /// Seconds a call into the module (an entry call, a tick, a fixed step, a routine step) may
    /// run before the watchdog names it ("moduleCallLimitSeconds", 0.05 to 3600); 5 when absent.
    /// </summary>
    public double ModuleCallLimitSeconds =>
        _root.TryGetProperty("moduleCallLimitSeconds", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double s) && double.IsFinite(s)
            ? Math.Clamp(s, 0.05, 3600)
            : 5;
    // Patches: a changed file travels as a patch against the version the device holds.
    /// <summary>
    /// "patchWindowMiB": the most window memory one patch may take to apply, in MiB (a file
    /// needs the first power of two above its size); larger files go whole; 0 fetches every
    /// file whole. 64 when absent.
    /// </summary>
    public long PatchWindowBytes => (long)Math.Clamp(Int("patchWindowMiB", 64), 0, 1024) << 20;

    // Time limits of the launch's and the update pass's requests.
    /// <summary>
    /// The web requests' limits: "connectLimitSeconds" (host lookup, connect and TLS handshake),
    /// "idleLimitSeconds" (longest wait for the next byte) and "smallAnswerLimitSeconds" (the whole
    /// of a boot file, configuration, manifest or release record); each positive number of seconds,
    /// else the phone defaults of <see cref="WebLimits.Phone"/> (10, 15 and 30).
    /// </summary>
    public WebLimits WebLimits => _webLimits ??= new(
        Seconds("connectLimitSeconds", WebLimits.Phone.Connect),
        Seconds("idleLimitSeconds", WebLimits.Phone.Idle),
        Seconds("smallAnswerLimitSeconds", WebLimits.Phone.SmallAnswer));

    // Read once: every file request of a pass asks for them.
    private WebLimits? _webLimits;

    private TimeSpan Seconds(string key, TimeSpan fallback) =>
        _root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double s) && s > 0 && s <= 86_400
            ? TimeSpan.FromSeconds(s)
            : fallback;

    // Sync retries and further resource roots: both off when absent (one root, nothing retried).
    /// <summary>
    /// How the update pass tries a failed request again (the "retries" object, see
    /// <see cref="RetryPolicy.From"/>); null, nothing retried, when absent.
    /// </summary>
    public RetryPolicy? SyncRetries => RetryPolicy.From(Section("retries"));

    /// <summary>
    /// True ("moreResourceRoots": true) when the update pass may move on to the further resource
    /// roots that the configuration and the boot file name ("resUrls"), once one keeps failing.
    /// </summary>
    public bool MoreResourceRoots => Bool("moreResourceRoots", false);

    /// <summary>The settings of this process: the package's file, read on first use.</summary>
    /// <remarks>Kept in the current <see cref="HostState"/>, so each run (and each test) has its own.</remarks>
    public static BuildSettings Current
    {
        get => HostState.Current.Part<Installed>().Settings ??= LoadOrDefaults(DefaultPath);
        // The host program (or a test) installs settings it has read itself.
        set => HostState.Current.Part<Installed>().Settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class Installed
    {
        public BuildSettings? Settings;
    }

    /// <summary>The package's settings file: in the folder that holds the package asset directory.</summary>
    public static string DefaultPath
    {
        get
        {
            string packageRoot = Platform.IsPhone
                ? Path.GetDirectoryName(Platform.PackageAssetPath.TrimEnd('/', '\\')) ?? Platform.PackageAssetPath
                : Platform.ProjectDataPath;
            return Path.Combine(packageRoot, FileName);
        }
    }

    public static BuildSettings Empty { get; } = Parse("{}", "defaults");

    /// <summary>Reads a settings file; raises <see cref="FormatException"/> for a malformed one.</summary>
    public static BuildSettings Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Parses settings text: one JSON object whose keys are the settings.</summary>
    public static BuildSettings Parse(string json, string source = "text")
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(json, ReadOptions);
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: not valid JSON ({e.Message})", e);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: the settings must be one JSON object");
        return new BuildSettings(root, source);
    }

    /// <summary>A missing file gives the defaults; a malformed one is logged and gives the defaults too.</summary>
    private static BuildSettings LoadOrDefaults(string path)
    {
        if (!File.Exists(path)) return Empty;
        try { return Load(path); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"build settings ignored: {e.Message}");
            return Empty;
        }
    }

    /// <summary>Text value of a key, null when absent or not text.</summary>
    public string? String(string key) =>
        _root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public int Int(string key, int fallback) =>
        _root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;

    public bool Bool(string key, bool fallback) =>
        _root.TryGetProperty(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    /// <summary>A nested object or array, for settings with structure; null when absent.</summary>
    public JsonElement? Section(string key) => _root.TryGetProperty(key, out var v) ? v : null;

    /// <summary>A copy with one text setting added or replaced (the content tool writes keys this way).</summary>
    public BuildSettings With(string key, string value) => With(key, JsonValue.Create(value));

    /// <summary>A copy with one number setting added or replaced.</summary>
    public BuildSettings With(string key, long value) => With(key, JsonValue.Create(value));

    /// <summary>A copy with one setting of any JSON form added or replaced (the SDK configuration is an object).</summary>
    public BuildSettings With(string key, JsonNode value)
    {
        var tree = JsonNode.Parse(_root.GetRawText(), documentOptions: ReadOptions)!.AsObject();
        tree[key] = value.DeepClone();
        return Parse(tree.ToJsonString(), Source);
    }

    /// <summary>The settings as indented JSON text.</summary>
    public string ToJson() => JsonSerializer.Serialize(_root, WriteOptions);

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // a file, not HTML: keep "+" and CJK readable
    };
}
