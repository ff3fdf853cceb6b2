using System.Net;
using System.Text;

namespace HotBag.Engine.Http;

/// <summary>
/// Where a request goes first: straight to its server, or to the proxy that the platform's
/// settings name for that server (<see cref="HttpClient.DefaultProxy"/>: the system proxy on a
/// desktop, http_proxy, https_proxy and no_proxy elsewhere), the same road the shared HTTP
/// client takes. Asked per request, so a host that no_proxy exempts goes straight there.
/// </summary>
internal static class ProxyRoute
{
    /// <summary>The proxy for <paramref name="target"/>, or null to go straight to it.</summary>
    public static Uri? For(Uri target)
    {
        try
        {
            var settings = HttpClient.DefaultProxy;
            if (settings.IsBypassed(target)) return null;
            var proxy = settings.GetProxy(target);
            return proxy is null || proxy == target ? null : proxy;
        }
        // A system proxy script that cannot be read leaves the request to go straight.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>Plain HTTP proxies are carried by the engine's own client; others (SOCKS, TLS to the proxy) by the shared client.</summary>
    public static bool Carried(Uri proxy) => proxy.Scheme == Uri.UriSchemeHttp;

    /// <summary>The proxy as logs show it: never its user name or password.</summary>
    public static string Shown(Uri proxy) => $"{proxy.Scheme}://{(proxy.HostNameType == UriHostNameType.IPv6 ? $"[{proxy.IdnHost}]" : proxy.IdnHost)}:{proxy.Port}";

    /// <summary>The Proxy-Authorization value (Basic) from the proxy's address or the platform's credentials, else null.</summary>
    public static string? Authorization(Uri proxy)
    {
        NetworkCredential? credential = null;
        if (proxy.UserInfo.Length > 0)
        {
            string[] parts = proxy.UserInfo.Split(':', 2);
            credential = new NetworkCredential(Uri.UnescapeDataString(parts[0]), parts.Length > 1 ? Uri.UnescapeDataString(parts[1]) : "");
        }
        else
        {
            try { credential = HttpClient.DefaultProxy.Credentials?.GetCredential(proxy, "Basic"); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
        if (credential is null || credential.UserName.Length == 0) return null;
        return "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(credential.UserName + ":" + credential.Password));
    }
}
