using System.Net;
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Core;

/// <summary>
/// GETs take the proxy that the platform's settings (<see cref="HttpClient.DefaultProxy"/>) name
/// for their server, over the engine's own client, and go straight where the settings exempt the
/// server. The proxy here is a scripted peer, so the test sees exactly what it is asked.
/// </summary>
public class WebRequestProxyTests
{
    [Fact]
    public void A_plain_server_is_asked_for_through_the_proxy_by_its_whole_url_and_an_exempt_one_straight()
    {
        using var proxy = new ScriptedHttpPeer(r => PeerReply.Ok("from the proxy for " + r.Target));
        using var server = new ScriptedHttpPeer(r => PeerReply.Ok("from the server"));
        using var exempt = new ScriptedHttpPeer(r => PeerReply.Ok("straight"));
        using var t = new TestLoop();
        using var settings = new ProxySettings(new Uri(proxy.BaseUrl), new Uri(server.BaseUrl));

        var through = t.Await(WebRequest.Get(server.BaseUrl + "assets/a%23b.bin?v=1"));
        var straight = t.Await(WebRequest.Get(exempt.BaseUrl + "x"));

        Assert.True(through.IsSuccess, through.Error);
        Assert.Equal($"from the proxy for {server.BaseUrl}assets/a%23b.bin?v=1", through.Text);
        Assert.Equal($"127.0.0.1:{server.Port}", proxy.Requests[0].Header("Host"));
        Assert.Equal(new Uri(proxy.BaseUrl), through.Proxy);
        Assert.Equal(0, server.Connections);
        Assert.Equal(("straight", (Uri?)null), (straight.Text, straight.Proxy));
    }

    [Fact]
    public void Credentials_in_the_proxy_setting_are_sent_to_the_proxy_and_never_shown()
    {
        using var proxy = new ScriptedHttpPeer(r => PeerReply.Raw("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\n\r\n"));
        using var t = new TestLoop();
        string server = $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/";
        using var settings = new ProxySettings(new Uri($"http://player:p%40ss%20word@127.0.0.1:{proxy.Port}/"), new Uri(server));

        var request = t.Await(WebRequest.Get(server + "files.txt"));

        Assert.Equal("Basic " + Convert.ToBase64String("player:p@ss word"u8.ToArray()), proxy.Requests[0].Header("Proxy-Authorization"));
        Assert.Equal(new Uri(proxy.BaseUrl), request.Proxy);
        Assert.DoesNotContain("player", request.Error);
        Assert.Equal((WebFailure.HttpStatus, true), (request.Failure, request.IsTransient));
    }

    [Fact]
    public void A_proxy_that_refuses_the_tunnel_to_a_secure_server_fails_the_request_naming_the_proxy()
    {
        using var proxy = new ScriptedHttpPeer(_ => PeerReply.Raw("HTTP/1.1 502 Bad Gateway\r\nContent-Length: 0\r\n\r\n", close: true));
        using var t = new TestLoop();
        string secure = $"https://127.0.0.1:{LoopbackHttpServer.FreePort()}/";
        using var settings = new ProxySettings(new Uri(proxy.BaseUrl), new Uri(secure));

        var request = t.Await(WebRequest.Get(secure + "files.txt"));

        Assert.Equal($"CONNECT 127.0.0.1:{new Uri(secure).Port} HTTP/1.1", proxy.Requests[0].RequestLine);
        Assert.Equal((WebFailure.Proxy, true), (request.Failure, request.IsTransient));
        Assert.Equal($"{secure}files.txt (through the proxy {proxy.BaseUrl.TrimEnd('/')}): the proxy refused a tunnel to 127.0.0.1:{new Uri(secure).Port}: HTTP/1.1 502 Bad Gateway", request.Error);
    }
}
