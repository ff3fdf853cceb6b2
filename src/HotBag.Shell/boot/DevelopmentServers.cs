using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// The servers a package knows when it is built: the LAN development game server and resource
/// root (the defaults of <see cref="GameCommon.server"/> and <see cref="GameCommon.res"/>), and the
/// remote hosts of the server picker. Each comes from the package's build settings, with the
/// values below when a package names none ("developmentGameServer", "developmentResourceRoot",
/// "remoteGameServerHost", "productionResourceHost", "bagtype"). The host program adds the
/// server it runs itself, when it runs one (<see cref="EmbeddedResourceRoot"/>).
/// </summary>
public static class DevelopmentServers
{
    public static string GameServer => Setting("developmentGameServer", "http://192.168.1.100:8080/gs");

    /// <summary>Resource root, ending in "/"; the content lies under its "assets/" directory.</summary>
    public static string ResourceRoot => Setting("developmentResourceRoot", "http://192.168.1.100:8081/");

    /// <summary>Scheme and host of the remote game servers, without a port.</summary>
    public static string RemoteGameHost => Setting("remoteGameServerHost", "http://gs.hotbag.invalid");

    /// <summary>Scheme and host of the production resource server, without a path.</summary>
    public static string ProductionResourceHost => Setting("productionResourceHost", "http://res.hotbag.invalid");

    /// <summary>Package type: 1 development (server picker), 2 release (remote configuration).</summary>
    public static int PackageType => BuildSettings.Current.Int("bagtype", 2);

    /// <summary>
    /// The resource root of the server the host program runs itself on this machine (the desktop
    /// player's --serve), ending in "/"; null when none runs. The server picker offers it as one
    /// more pair, with the development game server.
    /// </summary>
    public static string? EmbeddedResourceRoot
    {
        get => HostState.Current.Part<Embedded>().ResourceRoot;
        set => HostState.Current.Part<Embedded>().ResourceRoot = value;
    }

    private sealed class Embedded
    {
        public string? ResourceRoot;
    }

    private static string Setting(string key, string fallback) =>
        BuildSettings.Current.String(key) is { Length: > 0 } value ? value : fallback;
}
