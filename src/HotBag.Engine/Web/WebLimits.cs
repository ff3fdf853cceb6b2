using System.Globalization;

namespace HotBag.Engine;

/// <summary>
/// How long a web request may wait. A phone's connection can die without a word (a NAT that
/// forgot it, a handover between Wi-Fi and cell), so no request waits for ever:
/// <see cref="Connect"/> holds the host lookup, the connect, a proxy's tunnel and the TLS
/// handshake; <see cref="Idle"/> holds every wait for the next byte (the answer's head and each
/// read of its body), so a large file may take as long as it keeps arriving; <see cref="SmallAnswer"/>
/// is the whole-request limit that callers give the small answers a launch waits on (boot file,
/// configuration, manifest, release record) through <see cref="WebRequest.Timeout"/>.
/// <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> turns a limit off.
/// </summary>
public sealed record WebLimits(TimeSpan Connect, TimeSpan Idle, TimeSpan SmallAnswer)
{
    /// <summary>Limits that suit phones: 10 s to connect, 15 s without a byte, 30 s for a small answer.</summary>
    public static WebLimits Phone { get; } = new(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(30));

    /// <summary>The limits of this process's requests; the host program sets them from its package's settings.</summary>
    /// <remarks>Kept in the current <see cref="HostState"/> (a request's worker runs in its sender's).</remarks>
    public static WebLimits Current
    {
        get => HostState.Current.Part<Installed>().Limits;
        set => HostState.Current.Part<Installed>().Limits = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class Installed
    {
        public volatile WebLimits Limits = Phone;
    }

    /// <summary>A limit as people read it: "15 s", "0.2 s".</summary>
    public static string Shown(TimeSpan limit) => limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    internal static bool IsSet(TimeSpan limit) => limit > TimeSpan.Zero && limit != System.Threading.Timeout.InfiniteTimeSpan;
}
