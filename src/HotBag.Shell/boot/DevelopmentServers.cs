namespace HotBag.Shell;

/// <summary>
/// The LAN development servers a package talks to until a configuration or the server picker
/// says otherwise. A package's build settings may replace these values.
/// </summary>
public static class DevelopmentServers
{
    public const string GameServer = "http://192.168.1.100:8080/gs";
    /// <summary>Resource root; the content lies under its "assets/" directory.</summary>
    public const string ResourceRoot = "http://192.168.1.100:8081/";
}
