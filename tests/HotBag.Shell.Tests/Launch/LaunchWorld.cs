using System.Security.Cryptography;
using System.Text;
using HotBag.Engine;
using HotBag.Player;
using HotBag.Player.Boot;
using HotBag.Shell.Tests.Support;
using HotBag.Testing;

namespace HotBag.Shell.Tests.Launch;

/// <summary>
/// A device and its servers for a launch test: a package folder (assets with the boot file and
/// a release module, build settings with a fresh verification key), a persistent data folder,
/// and a resource and configuration server on loopback that records every request. The player
/// session runs headless on a manual clock.
/// </summary>
public sealed class LaunchWorld : ShellStateScope
{
    private readonly TempDirectory _root = new();
    private readonly ECDsa _key = ManifestSignature.CreateKey();
    private readonly List<string> _statusLines = new();
    private Text? _statusLine;
    private long _version;

    /// <param name="platform">The <c>--platform</c> value; null runs as the desktop player of this OS.</param>
    /// <param name="inProcessState">Runs in the process's own host state (a test in <see cref="ProcessStateCollection"/>).</param>
    public LaunchWorld(string? platform = "android", int bagtype = 2, bool inProcessState = false) : base(inProcessState)
    {
        Directory.CreateDirectory(PackageAssets);
        Directory.CreateDirectory(ServerAssets);
        Server = new FaultServer(Path.Combine(_root.Path, "server"));
        File.WriteAllText(Path.Combine(PackageFolder, "buildsettings.json"),
            $$"""{"manifestPublicKey":"{{ManifestSignature.PublicKeyText(_key)}}","bagtype":{{bagtype}},"developmentResourceRoot":"{{Server.Url}}"}""");
        BootFile($$"""{"AndroidUrl":"{{Server.Url}}config.json","IOSUrl":"{{Server.Url}}config.json"}""");
        Configuration($$"""{"resUrl":"{{Server.Url}}","channel":3}""");
        Platform = platform;
    }

    public string? Platform { get; }
    public FaultServer Server { get; }
    /// <summary>Manifests written from now on give each file's size, as the packing tool writes them.</summary>
    public bool SizedManifests { get; set; }
    public PlayerSession? Session { get; private set; }
    public ManualClock Clock { get; } = new();
    public EngineLoop Loop => Session!.Loop;
    public LogCapture Log { get; } = new();
    public string PackageFolder => Path.Combine(_root.Path, "package");
    public string PackageAssets => Path.Combine(PackageFolder, "StreamingAssets");
    public string ServerAssets => Path.Combine(_root.Path, "server", "assets");
    public string DataRoot => Path.Combine(_root.Path, "data");
    public string DataDirectory => HotBagConfig.DataPath;
    /// <summary>Each distinct text the status line showed, in order.</summary>
    public IReadOnlyList<string> StatusLines => _statusLines;
    public GameLoginServer? Picker => Loop.Scene.AllObjects().Select(o => o.GetComponent<GameLoginServer>()).FirstOrDefault(p => p != null);
    public GameWelcome? Welcome => Loop.Scene.AllObjects().Select(o => o.GetComponent<GameWelcome>()).FirstOrDefault(w => w != null);
    public IEnumerable<string> ServerRequests => Server.Requests;

    /// <summary>Turns build settings of the package on, such as "offlinePlay"; read at the next <see cref="Start"/>.</summary>
    public void TurnOn(params string[] keys)
    {
        string file = Path.Combine(PackageFolder, BuildSettings.FileName);
        var settings = BuildSettings.Load(file);
        foreach (string key in keys) settings = settings.With(key, System.Text.Json.Nodes.JsonValue.Create(true));
        File.WriteAllText(file, settings.ToJson());
    }

    public void BootFile(string json) => File.WriteAllText(Path.Combine(PackageAssets, "info.json"), json);
    public void Configuration(string json) => File.WriteAllText(ConfigurationFile, json);

    public string ConfigurationFile => Path.Combine(_root.Path, "server", "config.json");

    /// <summary>Signs the configuration as the content tool does, with the package's key (or another).</summary>
    public void SignConfiguration(ECDsa? key = null) =>
        File.WriteAllText(ConfigurationFile + ".sig", ConfigurationSignature.Sign(File.ReadAllBytes(ConfigurationFile), key ?? _key));

    /// <summary>Adds a setting to the package's build settings (a JSON member, "name": value).</summary>
    public void BuildSetting(string member)
    {
        string file = Path.Combine(PackageFolder, "buildsettings.json");
        File.WriteAllText(file, "{" + member + "," + File.ReadAllText(file)[1..]);
    }

    /// <summary>The same files, module included, in the package and (signed) on the server.</summary>
    public void Content(params (string Path, string Text)[] extra) => Content(TestModules.Compile(), extra);

    public void Content(CompiledModule module, params (string Path, string Text)[] extra)
    {
        var manifest = new BundleWriter(HotBagConfig.temporary);
        manifest.Add(AssetKind.Manifest, BundleManifest.ObjectName, "manifest.json", new BundleManifest().ToJson());
        var files = new List<(string, byte[])> { ("tessinhot.dll", module.Image), (HotBagConfig.temporary, manifest.ToBytes()) };
        files.AddRange(extra.Select(e => (e.Path, Encoding.UTF8.GetBytes(e.Text))));
        Write(PackageAssets, files, sign: false);
        Write(ServerAssets, files, sign: true);
    }

    /// <summary>Publishes a newer file on the server only.</summary>
    public void PublishOnServer(params (string Path, string Text)[] changed)
    {
        var listed = File.ReadAllLines(Path.Combine(ServerAssets, "files.txt")).Select(l => l.Split('|')[0]).Where(p => p.Length > 0).ToList();
        foreach (var (path, text) in changed)
        {
            File.WriteAllText(Path.Combine(ServerAssets, path), text);
            if (!listed.Contains(path)) listed.Add(path);
        }
        Write(ServerAssets, listed.Select(p => (p, File.ReadAllBytes(Path.Combine(ServerAssets, p)))).ToList(), sign: true);
    }

    private void Write(string root, IEnumerable<(string Path, byte[] Bytes)> files, bool sign)
    {
        var manifest = new StringBuilder();
        foreach (var (path, bytes) in files)
        {
            File.WriteAllBytes(Path.Combine(root, path), bytes);
            manifest.Append(path).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes)));
            if (SizedManifests) manifest.Append('|').Append(bytes.Length);
            manifest.Append('\n');
        }
        var text = Encoding.UTF8.GetBytes(manifest.ToString());
        File.WriteAllBytes(Path.Combine(root, "files.txt"), text);
        if (!sign) return;
        File.WriteAllText(Path.Combine(root, "files.txt.sig"), ManifestSignature.Sign(text, _key));
        File.WriteAllText(Path.Combine(root, ManifestRelease.FileName), ManifestRelease.For(text, ++_version, DateTimeOffset.UtcNow).Sign(_key));
    }

    /// <summary>Starts the player on this device: a headless window of the given size on the manual clock, with any further options.</summary>
    public void Start(string scene = "welcome", int width = 1280, int height = 720, IBackend? backend = null, string[]? extraOptions = null)
    {
        Session?.Dispose();
        var options = PlayerOptions.Parse(["--headless", "--package", PackageFolder, "--data", DataRoot, .. Platform is null ? [] : new[] { "--platform", Platform }, "--scene", scene, "--size", $"{width}x{height}", .. extraOptions ?? []]);
        PlayerEnvironment.Apply(options);
        GameCommon.RestoreDefaults(); // the shared settings' defaults come from this package's build settings
        _statusLine = null;
        Session = new PlayerSession(options, backend ?? new HeadlessBackend(width, height), Clock);
        Frames(1);
    }

    /// <summary>Runs frames of 1/60 s, recording the status line after each.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Loop.Step(1.0 / 60);
            Record();
        }
    }

    /// <summary>Runs 1/60 s frames until the condition holds; blocks only on outstanding requests.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 3_000) =>
        Loop.RunUntil(() => { Record(); return done(); }, maxFrames, 1.0 / 60);

    public int HostState => ILManager.Instance?.info.state ?? 0;

    /// <summary>Error lines other than the advertising handlers' own, which log every message at error level.</summary>
    public IEnumerable<string> UnexpectedErrors => Log.Errors.Where(e => !e.StartsWith("=========> onPelno", StringComparison.Ordinal));

    private void Record()
    {
        // The status line is kept once found: its last text stays readable after the view is gone.
        if ((Welcome?.Textmsg ?? Picker?.Textmsg) is { } line) _statusLine = line;
        var text = _statusLine?.text;
        if (text is not null && (_statusLines.Count == 0 || _statusLines[^1] != text)) _statusLines.Add(text);
    }

    public override void Dispose()
    {
        ILManager.Instance?.appdomain?.Dispose();
        Session?.Dispose();
        Server.Dispose();
        Log.Dispose();
        _key.Dispose();
        _root.Dispose();
        BuildSettings.Current = BuildSettings.Empty;
        base.Dispose();
    }
}
