using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Core;

/// <summary>
/// A request's most bytes of body in memory: whatever the framing, a body past it fails as a
/// connection error without reading on, and one at it arrives whole.
/// </summary>
public class WebRequestBodyLimitTests
{
    private const int Limit = 100_000;

    private static WebRequest Fetch(ScriptedHttpPeer peer)
    {
        using var t = new TestLoop();
        var request = WebRequest.Get(peer.BaseUrl + "body");
        request.MaxBodyBytes = Limit;
        return t.Await(request);
    }

    [Theory]
    [InlineData("length")]
    [InlineData("chunked")]
    [InlineData("close")]
    [InlineData("error answer")]
    public void A_body_at_the_limit_arrives_whole_and_one_byte_more_fails(string framing)
    {
        int served = 0;
        using var peer = new ScriptedHttpPeer(_ => BodyFramings.Answer(framing, Interlocked.Increment(ref served) == 1 ? Limit : Limit + 1));

        var atLimit = Fetch(peer);
        var past = Fetch(peer);

        Assert.Equal(Limit, atLimit.Bytes.Length);
        Assert.Equal(WebResult.ConnectionError, past.Result);
        Assert.Contains($"{Limit} bytes this request takes", past.Error);
        Assert.Empty(past.Bytes);
    }

    [Fact]
    public void An_announced_length_past_the_limit_fails_before_any_of_the_body_is_read()
    {
        using var peer = new ScriptedHttpPeer(_ => BodyFramings.Answer("length", Limit + 1));

        var request = Fetch(peer);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal($"{request.Url}: The body of {Limit + 1} bytes is more than the {Limit} bytes this request takes.", request.Error);
        Assert.Equal(WebFailure.TooLarge, request.Failure);
        Assert.Equal(0, request.BytesReceived);
    }

    /// <summary>A peer that never ends its body: the request ends it once past the limit, having held no more than the limit and one read.</summary>
    [Theory]
    [MemberData(nameof(BodyFramings.EndlessHeads), MemberType = typeof(BodyFramings))]
    public void An_endless_body_fails_once_past_the_limit_and_the_connection_is_dropped(string framing, string head)
    {
        using var peer = new ScriptedHttpPeer(_ => PeerReply.Raw(head) with { Then = stream => BodyFramings.WriteForever(stream, framing) });

        var request = Fetch(peer);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal($"{request.Url}: The body runs past the {Limit} bytes this request takes.", request.Error);
        Assert.InRange(request.BytesReceived, 0, Limit);
        peer.WaitForClosedConnections(1);
    }
}
