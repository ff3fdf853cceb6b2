using HotBag.Engine;
using HotBag.Player.Reload;
using HotBag.Player.Sdk;
using HotBag.Server;
using HotBag.Shell;

namespace HotBag.Player.Boot;

/// <summary>
/// One run of the player: the platform and directories it emulates, the embedded resource
/// server, the SDK stand-in, and the chosen scene in a loop. The program runs it on the wall
/// clock; tests run it headless on a manual clock.
/// </summary>
public sealed class PlayerSession : IDisposable
{
    private readonly ResourceServer? _server;
    private readonly FileLogSink? _logFile;

    public PlayerSession(PlayerOptions options, IBackend backend, IClock? clock = null)
    {
        Options = options;
        Log.Filter = options.LogFilter;
        if (options.LogFile is { } logPath) Log.AddSink(_logFile = new FileLogSink(logPath));
        PlayerEnvironment.Apply(options); // before the shared settings are first read: their defaults come from the build settings
        PlayerWindow.Dress(backend, options, PlayerEnvironment.PackageFolder(options));
        GameCommon.Run.ActionShowMsg = line => Log.Info("status: " + line);
        if (options.Serve is { } tree)
        {
            _server = ResourceServer.Start(tree, options.ServePort, new ResourceServerOptions { RequestLog = line => Log.Info("server: " + line) });
            Log.Info($"player: serving {tree} at {_server.Url}");
            if (options.Scene == BootScene.Developer)
            {
                HotBagConfig.Run.ServerPath = _server.Url + "assets/";
                Log.Info($"player: the developer road syncs from the embedded server {HotBagConfig.Run.ServerPath}");
            }
        }
        DevelopmentServers.EmbeddedResourceRoot = _server?.Url; // the server picker offers it
        Loop = new EngineLoop(backend, clock);
        StandIn = SdkStandIn.Install(Loop, options.Sdk);
        Watch = new ModuleWatch(options.ModuleSeconds, options.StartLimit);
        Loop.AddSystem(Watch);
        if (options.Watch.Count > 0)
        {
            Reload = LiveReload.Create(options.Watch);
            Loop.AddSystem(Reload); // the loop disposes it, and its bundle builds with it
        }
        if (!PlayerWindow.LoadScene(Loop, options)) BootScene.Load(Loop, options.Scene, Reload, options.DeveloperSdk);
        if (options.SdkPanel) SdkPanel.Build(StandIn);
        Log.Info($"player: scene {options.Scene} on {Platform.Current}, package {Platform.PackageAssetPath}, data {HotBagConfig.DataPath}");
    }

    public PlayerOptions Options { get; }
    public EngineLoop Loop { get; }
    public SdkStandIn StandIn { get; }
    public ModuleWatch Watch { get; }
    /// <summary>Live reload of the watched folders (<c>--watch</c>); null without them.</summary>
    public LiveReload? Reload { get; }
    public string? ServerUrl => _server?.Url;

    /// <summary>The script host of this run, once the launch has made it.</summary>
    public ILManager? Host => Loop.Scene.AllObjects().Select(o => o.GetComponent<ILManager>()).FirstOrDefault(h => h != null);

    /// <summary>The module call running now, as the watchdog names it; null when none (read from any thread).</summary>
    public static string? ModuleCallRunning() => ILManager.Instance?.RunningCall?.ToString();

    /// <summary>The player is ending: the module is told, so it can save (<see cref="ILManager.Quitting"/>).</summary>
    public void End() => Host?.Quitting();

    public void Dispose()
    {
        Loop.Dispose();
        _server?.Dispose();
        Log.Filter = LogFilter.Everything;
        DevelopmentServers.EmbeddedResourceRoot = null;
        if (_logFile is not null)
        {
            Log.RemoveSink(_logFile);
            _logFile.Dispose();
        }
    }
}
