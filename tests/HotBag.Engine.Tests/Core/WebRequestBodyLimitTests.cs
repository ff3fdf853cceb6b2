using System.Text;
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Core;

/// <summary>
/// A request's most bytes of body in memory: whatever the framing, a body past it fails as a
/// connection error without reading on, and one at it arrives whole.
/// </summary>
public class WebRequestBodyLimitTests
{
    private const int Limit = 100_000;

    private static readonly byte[] Block = Encoding.ASCII.GetBytes(new string('x', 1 << 16));

    private static WebRequest Fetch(ScriptedHttpPeer peer)
    {
        using var t = new TestLoop();
        var request = WebRequest.Get(peer.BaseUrl + "body");
        request.MaxBodyBytes = Limit;
        return t.Await(request);
    }

    /// <summary>An answer of <paramref name="size"/> bytes in the framing named.</summary>
    private static PeerReply Answer(string framing, int size)
    {
        string body = new('b', size);
        return framing switch
        {
            "length" => PeerReply.Raw($"HTTP/1.1 200 OK\r\nContent-Length: {size}\r\n\r\n{body}"),
            "chunked" => PeerReply.Raw($"HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n{size:x}\r\n{body}\r\n0\r\n\r\n"),
            "close" => PeerReply.Raw($"HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n{body}", close: true),
            "error answer" => PeerReply.Raw($"HTTP/1.1 500 Oops\r\nTransfer-Encoding: chunked\r\n\r\n{size:x}\r\n{body}\r\n0\r\n\r\n"),
            _ => throw new ArgumentOutOfRangeException(nameof(framing)),
        };
    }

    [Theory]
    [InlineData("length")]
    [InlineData("chunked")]
    [InlineData("close")]
    [InlineData("error answer")]
    public void A_body_at_the_limit_arrives_whole_and_one_byte_more_fails(string framing)
    {
        int served = 0;
        using var peer = new ScriptedHttpPeer(_ => Answer(framing, Interlocked.Increment(ref served) == 1 ? Limit : Limit + 1));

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
        using var peer = new ScriptedHttpPeer(_ => Answer("length", Limit + 1));

        var request = Fetch(peer);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal($"The body of {Limit + 1} bytes is more than the {Limit} bytes this request takes.", request.Error);
        Assert.Equal(0, request.BytesReceived);
    }

    public static TheoryData<string, string> EndlessHeads => new()
    {
        { "chunked", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n" },
        { "close", "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n" },
    };

    /// <summary>A peer that never ends its body: the request ends it once past the limit, having held no more than the limit and one read.</summary>
    [Theory]
    [MemberData(nameof(EndlessHeads))]
    public void An_endless_body_fails_once_past_the_limit_and_the_connection_is_dropped(string framing, string head)
    {
        string chunk = $"{Block.Length:x}\r\n";
        using var peer = new ScriptedHttpPeer(_ => PeerReply.Raw(head) with
        {
            Then = stream =>
            {
                while (true)
                {
                    if (framing == "chunked") stream.Write(Encoding.ASCII.GetBytes(chunk));
                    stream.Write(Block);
                    if (framing == "chunked") stream.Write("\r\n"u8);
                }
            },
        });

        var request = Fetch(peer);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal($"The body runs past the {Limit} bytes this request takes.", request.Error);
        Assert.InRange(request.BytesReceived, 0, Limit);
        peer.WaitForClosedConnections(1);
    }
}
