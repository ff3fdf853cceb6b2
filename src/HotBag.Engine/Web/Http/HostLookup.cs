using System.Net;
using System.Net.Sockets;

namespace HotBag.Engine.Http;

/// <summary>
/// A host's addresses for new connections. The resolver cannot be interrupted, but a caller can
/// stop waiting for it: its limit ends the wait and the lookup finishes on its own. Connections
/// opened together share one lookup, and its answer serves new connections for a short while, so
/// a pass that opens many connections to one server asks the resolver once.
/// </summary>
internal static class HostLookup
{
    private static readonly TimeSpan KeptFor = TimeSpan.FromSeconds(30);
    private static readonly Dictionary<string, (Task<IPAddress[]> Lookup, long Since)> Recent = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The addresses of <paramref name="host"/> in the order to try them: the resolver's preference
    /// first, then the two families taking turns, so a broken IPv6 road costs one stagger, not a
    /// whole list of attempts.
    /// </summary>
    /// <exception cref="RequestFailedException">The lookup failed or found nothing.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="token"/> ended the wait.</exception>
    public static IReadOnlyList<IPAddress> Addresses(string host, CancellationToken token)
    {
        if (IPAddress.TryParse(host, out var literal)) return [literal];
        Task<IPAddress[]> lookup;
        lock (Recent)
        {
            long now = Environment.TickCount64;
            if (!Recent.TryGetValue(host, out var recent) || recent.Lookup.IsFaulted || recent.Lookup.IsCanceled
                || (recent.Lookup.IsCompleted && now - recent.Since > KeptFor.TotalMilliseconds))
                Recent[host] = recent = ((HostNames.Resolver ?? Dns.GetHostAddressesAsync)(host), now);
            lookup = recent.Lookup;
        }
        IPAddress[] found;
        try { found = lookup.WaitAsync(token).GetAwaiter().GetResult(); }
        catch (SocketException e)
        {
            bool temporary = e.SocketErrorCode == SocketError.TryAgain;
            throw new RequestFailedException(WebFailure.LookupFailed, temporary
                ? $"the host name {host} could not be looked up: the resolver did not answer (no network, or a temporary failure)"
                : $"the host name {host} could not be looked up: {e.Message}", transient: temporary);
        }
        if (found.Length == 0) throw new RequestFailedException(WebFailure.LookupFailed, $"the host name {host} has no address");
        return Interleaved(found);
    }

    internal static IReadOnlyList<IPAddress> Interleaved(IReadOnlyList<IPAddress> addresses)
    {
        if (addresses.Count < 2) return addresses;
        var first = addresses.Where(a => a.AddressFamily == addresses[0].AddressFamily).ToList();
        var other = addresses.Where(a => a.AddressFamily != addresses[0].AddressFamily).ToList();
        var order = new List<IPAddress>(addresses.Count);
        for (int i = 0; i < Math.Max(first.Count, other.Count); i++)
        {
            if (i < first.Count) order.Add(first[i]);
            if (i < other.Count) order.Add(other[i]);
        }
        return order;
    }
}
