using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Reflection;
using HotBag.Engine;
using HotBag.Player;
using HotBag.Player.Boot;
using HotBag.Shell;

namespace HotBag.Game.Tests.Support;

/// <summary>
/// A device with the sample package installed and the sample's server tree served by the
/// player's embedded server on a free loopback port (the boot file and the configuration are
/// pointed at it). Player sessions run on a manual clock, driven frame by frame with scripted
/// input; the same data folder survives from one session to the next, like an installed app.
/// </summary>
public sealed class ArenaRun : IDisposable
{
    public const double FrameSeconds = 1.0 / 60;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessinhot-" + Guid.NewGuid().ToString("N")[..8]);

    private readonly bool _ownHostState;
    private HostState? _state;

    /// <param name="ownHostState">Each session starts in a fresh host state, as a new process would
    /// (a run whose module needs no SDK holder); otherwise sessions run in the process's own state.</param>
    public ArenaRun(bool ownHostState = false)
    {
        _ownHostState = ownHostState;
        var sample = SampleBuild.Folder;
        CopyTree(Path.Combine(sample, "v1", "package"), Package);
        CopyTree(Path.Combine(sample, "v2", "server"), Server);
        Port = FreePort();
        string origin = $"http://127.0.0.1:{Port}/";
        File.WriteAllText(Path.Combine(Package, "StreamingAssets", "info.json"), $$"""{"AndroidUrl":"{{origin}}config.json","IOSUrl":"{{origin}}config.json"}""");
        var config = File.ReadAllText(Path.Combine(Server, "config.json")).Replace("http://127.0.0.1:47800/", origin);
        File.WriteAllText(Path.Combine(Server, "config.json"), config);
    }

    public string Package => Path.Combine(_root, "package");
    public string Server => Path.Combine(_root, "server");
    public string DataRoot => Path.Combine(_root, "data");
    public int Port { get; }
    public LogCapture Log { get; } = new();
    public ManualClock Clock { get; } = new();
    public PlayerSession? Session { get; private set; }
    public EngineLoop Loop => Session!.Loop;
    public ScriptedInput Input { get; private set; } = new();
    public string SaveFile => HotBagConfig.DataPath + "gamesave.txt";

    /// <summary>Errors other than the advertising callbacks' own lines, which log every message at error level.</summary>
    public IEnumerable<string> UnexpectedErrors => Log.Errors.Where(e => !e.StartsWith("=========> onPelno", StringComparison.Ordinal));

    /// <summary>The platform the player runs as; null for the desktop player of this OS.</summary>
    public string? Platform { get; set; } = "android";

    /// <summary>Starts the player (the welcome road, the update pass, the module) on the given backend.</summary>
    public void Start(IBackend? backend = null, params string[] extra)
    {
        EndSession();
        if (_ownHostState) _state = HostState.Enter();
        string[] platform = Platform is null ? [] : ["--platform", Platform];
        string[] args = ["--package", Package, "--data", DataRoot, "--serve", Server, "--serve-port", Port.ToString(), .. platform, .. extra];
        if (backend is null) args = ["--headless", .. args];
        var options = PlayerOptions.Parse(args);
        Session = new PlayerSession(options, backend ?? new HeadlessBackend(1280, 720), Clock);
        Input = new ScriptedInput();
        Loop.System<InputSystem>().Source = Input;
    }

    /// <summary>Runs frames until the module has started; false when it did not within the frames.</summary>
    public bool RunUntilModuleStarted(int maxFrames = 3000) => Loop.RunUntil(() => Session!.Watch.ModuleStarted, maxFrames, FrameSeconds);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Loop.Step(FrameSeconds);
    }

    public bool RunUntil(Func<bool> done, double maxSeconds) => Loop.RunUntil(done, (int)(maxSeconds / FrameSeconds), FrameSeconds);

    public bool Logged(string text) => Log.Infos.Any(l => l.Contains(text, StringComparison.Ordinal));

    public SceneObject? Find(string name) => Loop.Scene.AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    public string? TextOf(string name) => Find(name)?.GetComponent<Text>()?.text;

    /// <summary>Clicks the middle of a widget found by name; false when it is not shown.</summary>
    public bool Click(string name)
    {
        if (Find(name)?.Node is not UiNode node) return false;
        var rect = UiLayout.ScreenRect(node);
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        Input.MoveMouse(centre.X, centre.Y).Click(centre.X, centre.Y);
        return true;
    }

    /// <summary>Holds keys down from the next frame on, until released.</summary>
    public void Hold(params Key[] keys) => Input.Frame(s => { foreach (var k in keys) s.SetKey(k, true); });

    public void Release(params Key[] keys) => Input.Frame(s => { foreach (var k in keys) s.SetKey(k, false); });

    /// <summary>The module's game object, read by reflection: the test sees what a player sees, plus this for checks.</summary>
    public object? Game => ModuleType("tessinhot.Game")?.GetProperty("Current")?.GetValue(null);

    /// <summary>Calls a method of the module's game object by name.</summary>
    public void CallGame(string method, params object[] args) => Game?.GetType().GetMethod(method)?.Invoke(Game, args);

    public T? GameValue<T>(params string[] path)
    {
        object? value = Game;
        foreach (var member in path) value = value?.GetType().GetProperty(member)?.GetValue(value);
        return value is T t ? t : default;
    }

    private static Type? ModuleType(string name) => ILManager.Instance?.type?.Assembly.GetType(name);

    public void EndSession()
    {
        if (Session is null) return;
        ILManager.Instance?.appdomain?.Dispose();
        Session.Dispose();
        Session = null;
        if (_state is not null)
        {
            _state.Dispose();
            _state = null;
            return;
        }
        // A new process starts with no SDK holders; the welcome screen only fills empty ones.
        PelnoSDKmanager.Instance = null;
        SDKmanager.Instance = null;
        // ... and its bridge to the native side takes the activity of the new player.
        typeof(pelnosdk.PelnoSDKAndroidBridge).GetField("instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
    }

    public void Dispose()
    {
        EndSession();
        Log.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
