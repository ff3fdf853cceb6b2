using System.Security.Cryptography;
using System.Text;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag.Tools.Tests.Support;

/// <summary>
/// One device and one resource server for a sync test: a package (its asset directory and its
/// build settings with a fresh verification key), a persistent data folder, a server tree
/// served by a <see cref="FaultServer"/>, and an engine loop on a manual clock. The device has a
/// host state of its own (its platform, paths, settings), entered when it is made and left when
/// it is disposed, so tests run side by side.
/// </summary>
public sealed class SyncWorld : IDisposable
{
    private readonly HostState _state = HostState.Enter();
    private readonly TempDirectory _temp = new();
    private readonly ECDsa _key = ManifestSignature.CreateKey();
    private readonly LogCapture _log = new();

    public SyncWorld(RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        Platform.Current = platform;
        Platform.ProjectDataPath = _temp.Combine("project");
        Platform.PackageAssetPath = _temp.Combine("app", "assets");
        Platform.PersistentDataPath = _temp.Combine("persistent");
        Directory.CreateDirectory(PackageDir);
        Directory.CreateDirectory(ServerAssets);
        DownloadsInFlight(null);
        GameCommon.Run.ActionShowMsg = m => Messages.Add(m);
        Loop = new EngineLoop(new HeadlessBackend(), Clock);
        Server = new FaultServer(_temp.Combine("server"));
        HotBagConfig.Run.ServerPath = Server.AssetsUrl;
    }

    /// <summary>Build settings with this world's key and, when given, the number of downloads at once.</summary>
    public void DownloadsInFlight(int? count) => BuildSettings.Current = BuildSettings.Parse(count is { } n
        ? $$"""{"manifestPublicKey":"{{ManifestSignature.PublicKeyText(_key)}}","downloadsInFlight":{{n}}}"""
        : $$"""{"manifestPublicKey":"{{ManifestSignature.PublicKeyText(_key)}}"}""");

    public ManualClock Clock { get; } = new();
    public EngineLoop Loop { get; }
    public FaultServer Server { get; }
    public List<string> Messages { get; } = new();
    public IEnumerable<string> LogLines => _log.All;
    public string DataDir => HotBagConfig.DataPath;
    /// <summary>The package asset directory as a folder on disk.</summary>
    public string PackageDir => (Platform.IsPhone ? Platform.PackageAssetPath : Path.Combine(Platform.ProjectDataPath, "StreamingAssets")).TrimEnd('/');
    public string ServerAssets => _temp.Combine("server", "assets");
    public string TempRoot => _temp.Path;

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>The manifest bytes of the given files.</summary>
    public static byte[] ManifestBytes(params (string Path, byte[] Content)[] files) => Bytes(ManifestOf(files));
    public static string Md5(byte[] content) => Convert.ToHexStringLower(MD5.HashData(content));

    /// <summary>A manifest listing the given files with their true digests, "\n" after each line.</summary>
    public static string ManifestOf(IEnumerable<(string Path, byte[] Content)> files) =>
        string.Concat(files.Select(f => $"{f.Path}|{Md5(f.Content)}\n"));

    /// <summary>A manifest as the packing tool writes it: path, digest and size.</summary>
    public static string SizedManifestOf(IEnumerable<(string Path, byte[] Content)> files) =>
        string.Concat(files.Select(f => $"{f.Path}|{Md5(f.Content)}|{f.Content.Length}\n"));

    public void WriteFile(string root, string relative, byte[] content)
    {
        string full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
    }

    /// <summary>Puts files and a manifest into the package asset directory.</summary>
    public void Package(params (string Path, byte[] Content)[] files) => Package(ManifestOf(files), files);

    public void Package(string manifest, params (string Path, byte[] Content)[] files)
    {
        foreach (var f in files) WriteFile(PackageDir, f.Path, f.Content);
        File.WriteAllText(Path.Combine(PackageDir, "files.txt"), manifest);
    }

    /// <summary>Publishes files and their signed manifest on the server.</summary>
    public string Publish(params (string Path, byte[] Content)[] files)
    {
        string manifest = ManifestOf(files);
        Publish(manifest, files);
        return manifest;
    }

    public void Publish(string manifest, params (string Path, byte[] Content)[] files) => Publish(Bytes(manifest), files);

    /// <summary>Publishes exact manifest bytes with its release record, by default the next version.</summary>
    public void Publish(byte[] manifest, (string Path, byte[] Content)[] files, long? version = null)
    {
        foreach (var f in files) WriteFile(ServerAssets, f.Path, f.Content);
        File.WriteAllBytes(Path.Combine(ServerAssets, "files.txt"), manifest);
        File.WriteAllText(Path.Combine(ServerAssets, "files.txt.sig"), ManifestSignature.Sign(manifest, _key));
        File.WriteAllText(Path.Combine(ServerAssets, ManifestRelease.FileName), Release(manifest, version ?? ++PublishedVersion));
    }

    /// <summary>Publishes exact manifest bytes with <paramref name="release"/> as its record, signed by <paramref name="signer"/> (this world's key by default).</summary>
    public void Publish(byte[] manifest, (string Path, byte[] Content)[] files, ManifestRelease release, ECDsa? signer = null)
    {
        Publish(manifest, files, release.Version);
        File.WriteAllText(Path.Combine(ServerAssets, ManifestRelease.FileName), release.Sign(signer ?? _key));
    }

    /// <summary>The package's signing key (the private half, for statements and records made by hand).</summary>
    public ECDsa Key => _key;

    /// <summary>The release version of the last <see cref="Publish(byte[], ValueTuple{string, byte[]}[], long?)"/> that counted up.</summary>
    public long PublishedVersion { get; private set; }

    /// <summary>A signed release record of these manifest bytes with this world's key.</summary>
    public string Release(byte[] manifest, long version) => ManifestRelease.For(manifest, version, DateTimeOffset.UtcNow).Sign(_key);

    /// <summary>The package's verification key, as base64 text.</summary>
    public string PublicKey => ManifestSignature.PublicKeyText(_key);

    /// <summary>Makes the data directory look like a finished earlier sync of these files.</summary>
    public void Installed(params (string Path, byte[] Content)[] files)
    {
        Directory.CreateDirectory(DataDir);
        foreach (var f in files) WriteFile(DataDir, f.Path, f.Content);
        File.WriteAllText(DataDir + "files.txt", ManifestOf(files));
    }

    public string DataFile(string relative) => Path.Combine(DataDir, relative);

    /// <summary>A new sync component on a new object, with a recorder of the states it passes through.</summary>
    public Sync NewSync() => new(this);

    /// <summary>Runs frames until the sync settles (complete, failed, or no routine left) or the condition holds.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 5_000) => Loop.RunUntil(done, maxFrames);

    /// <summary>Runs frames until a condition on files that the web workers write holds; nothing wakes the loop for those, so it looks every few milliseconds.</summary>
    /// <summary>
    /// Serves main-thread work as it arrives, as the running loop does between frames, and runs
    /// no frame; false when <paramref name="done"/> still fails once no work has come for a while.
    /// </summary>
    public bool ServeUntil(Func<bool> done)
    {
        while (!done())
        {
            if (!Loop.MainThread.WaitForWork(TimeSpan.FromSeconds(5))) return done();
            Loop.ServeCompletions();
        }
        return true;
    }

    public bool RunUntilOnDisk(Func<bool> done) => Loop.RunUntil(done, 4_000, pollEvery: TimeSpan.FromMilliseconds(5));

    /// <summary>Holds a server path back; its arrival wakes the loop.</summary>
    public FaultServer.Hold HoldBack(string path) => Server.HoldBack(path, () => Loop.MainThread.Post(static () => { }));

    /// <summary>Every file below <paramref name="root"/>, relative, "/" separated, sorted.</summary>
    public static string[] FilesUnder(string root) => Directory.Exists(root)
        ? Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray()
        : [];

    public void Dispose()
    {
        Loop.Dispose();
        Server.Dispose();
        _log.Dispose();
        _key.Dispose();
        _temp.Dispose();
        _state.Dispose();
    }

    /// <summary>A sync under test: the component, its callback calls and the states seen frame by frame.</summary>
    public sealed class Sync
    {
        private readonly SyncWorld _world;

        internal Sync(SyncWorld world)
        {
            _world = world;
            var obj = new SceneObject("hot");
            Component = obj.AddComponent<HotUpDate>();
            obj.AddComponent<StateRecorder>().Target = Component;
            Recorder = obj.GetComponent<StateRecorder>()!;
        }

        public HotUpDate Component { get; }
        public HotUpDateInfo Info => Component.info;
        public List<int> Callbacks { get; } = new();
        public StateRecorder Recorder { get; }
        public IReadOnlyList<int> Road => Recorder.States;

        public Sync Start(bool update)
        {
            Component.HotStart(code => Callbacks.Add(code), update);
            Recorder.Sample();
            return this;
        }

        /// <summary>Runs until complete or failed, or until no routine is left (a local file error).</summary>
        public bool RunToEnd() => RunUntil(() => Info.state is 200 or 999 || _world.Loop.Routines.Count == 0);

        public bool RunUntil(Func<bool> done)
        {
            bool reached = _world.RunUntil(done);
            Recorder.Sample();
            return reached;
        }
    }
}

/// <summary>Samples a sync's state every frame and keeps each change, so tests can read the road of codes.</summary>
public sealed class StateRecorder : Component
{
    public HotUpDate? Target;
    public List<int> States { get; } = [0];

    protected override void FrameTick() => Sample();

    public void Sample()
    {
        if (Target is { } t && t.info.state != States[^1]) States.Add(t.info.state);
    }
}
