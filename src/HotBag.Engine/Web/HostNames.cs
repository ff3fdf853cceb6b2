using System.Net;

namespace HotBag.Engine;

/// <summary>How web requests find a host's addresses.</summary>
public static class HostNames
{
    /// <summary>
    /// The resolver of host names; null for the system's. A program may put its own here (to pin a
    /// name to fixed addresses, as curl's --resolve does); it should hand names it does not know
    /// to <see cref="Dns.GetHostAddressesAsync(string)"/>. An answer is kept for 30 seconds.
    /// </summary>
    public static Func<string, Task<IPAddress[]>>? Resolver { get; set; }
}
