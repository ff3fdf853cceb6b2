namespace HotBag.Engine.Http;

/// <summary>A connection's road: the server, and the plain HTTP proxy on the way if there is one.</summary>
internal readonly record struct Route(Uri Server, Uri? Proxy)
{
    /// <summary>The route to <paramref name="server"/> that the platform's proxy settings give.</summary>
    public static Route For(Uri server) => new(server, ProxyRoute.For(server));

    /// <summary>What pooled connections are shared by: the server's origin and the proxy.</summary>
    public string Origin => Proxy is null ? KeepAliveConnection.OriginOf(Server) : $"{KeepAliveConnection.OriginOf(Server)} via {ProxyRoute.Shown(Proxy)}";

    /// <summary>An https server behind a proxy is reached through a tunnel (CONNECT); a plain one by asking the proxy for the whole URL.</summary>
    public bool Tunnels => Proxy is not null && Server.Scheme == Uri.UriSchemeHttps;
    public bool Forwards => Proxy is not null && Server.Scheme == Uri.UriSchemeHttp;
}

/// <summary>The connect and idle limits of one request.</summary>
internal readonly record struct ConnectionLimits(TimeSpan Connect, TimeSpan Idle)
{
    public static ConnectionLimits Of(WebLimits limits) => new(limits.Connect, limits.Idle);
}
