using System.Net;

namespace HotBag.Testing;

/// <summary>
/// Platform proxy settings that send one server through a proxy and exempt every other (as
/// no_proxy does), for the life of the object; other tests running meanwhile go straight as before.
/// </summary>
public sealed class ProxySettings : IDisposable, IWebProxy
{
    private readonly IWebProxy _before = HttpClient.DefaultProxy;
    private readonly Uri _proxy;
    private readonly Uri _server;

    public ProxySettings(Uri proxy, Uri server)
    {
        (_proxy, _server) = (proxy, server);
        HttpClient.DefaultProxy = this;
    }

    public ICredentials? Credentials { get; set; }
    public Uri? GetProxy(Uri destination) => IsBypassed(destination) ? destination : _proxy;
    public bool IsBypassed(Uri host) => Uri.Compare(host, _server, UriComponents.SchemeAndServer, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) != 0;
    public void Dispose() => HttpClient.DefaultProxy = _before;
}
