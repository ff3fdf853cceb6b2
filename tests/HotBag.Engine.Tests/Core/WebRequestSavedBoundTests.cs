using System.Security.Cryptography;
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Core;

/// <summary>
/// The most bytes a body saved to a file may have: whatever the framing and however the body is
/// written (whole in memory, inline, hashed beside the transfer, continued), a body at the bound
/// is saved whole, and one past it fails naming the URL and both sizes, writes nothing past the
/// bound and leaves no file behind.
/// </summary>
public class WebRequestSavedBoundTests
{
    private static void AssertRefused(WebRequest request, string url, long bound, string what)
    {
        Assert.Equal((WebResult.ConnectionError, true), (request.Result, request.BodyTooLong));
        Assert.StartsWith(url + ": ", request.Error);
        Assert.Contains(what, request.Error);
        Assert.Contains($"more than the {bound} bytes the file may have", request.Error);
        Assert.InRange(request.BytesReceived, 0, bound);
        Assert.Null(request.SavedTo);
    }

    // Bounds below 64 KiB take the small path (whole in memory, written once); unhashed bodies and
    // those up to 1 MiB are written inline; hashed bodies of unknown length are hashed beside the transfer.
    [Theory]
    [InlineData("length", 1_000, true, "announces 1001 bytes")]
    [InlineData("length", 100_000, false, "announces 100001 bytes")]
    [InlineData("chunked", 100_000, true, "100001 bytes arrived")]
    [InlineData("close", 100_000, false, "100001 bytes arrived")]
    [InlineData("chunked", 1_000, true, "1001 bytes arrived")]
    public void A_body_at_the_bound_is_saved_whole_and_one_byte_more_leaves_no_file(string framing, int bound, bool hashed, string what)
    {
        int served = 0;
        using var peer = new ScriptedHttpPeer(_ => BodyFramings.Answer(framing, Interlocked.Increment(ref served) == 1 ? bound : bound + 1));
        using var folder = new TempDirectory();
        using var t = new TestLoop();
        WebRequest Fetch(string name)
        {
            var request = WebRequest.Get(peer.BaseUrl + name).SaveTo(folder.Combine(name), hashed ? HashAlgorithmName.MD5 : null);
            request.MaxSavedBytes = bound;
            return t.Await(request);
        }

        var atBound = Fetch("at.bin");
        var past = Fetch("past.bin");

        Assert.True(atBound.IsSuccess, atBound.Error);
        Assert.Equal(bound, new FileInfo(folder.Combine("at.bin")).Length);
        AssertRefused(past, peer.BaseUrl + "past.bin", bound, what);
        Assert.Equal([folder.Combine("at.bin")], folder.Files);
        if (framing == "length") Assert.Equal(0, past.BytesReceived);  // refused before any of it was read
    }

    /// <summary>A body that never ends fails at the bound, checked to a final name or not, and the connection is dropped.</summary>
    [Theory]
    [MemberData(nameof(BodyFramings.EndlessHeads), MemberType = typeof(BodyFramings))]
    public void An_endless_body_stops_at_the_bound_and_leaves_no_file(string framing, string head)
    {
        const int Bound = 3 << 20;
        using var peer = new ScriptedHttpPeer(_ => PeerReply.Raw(head) with { Then = stream => BodyFramings.WriteForever(stream, framing) });
        using var folder = new TempDirectory();
        using var t = new TestLoop();

        var saved = WebRequest.Get(peer.BaseUrl + "saved").SaveTo(folder.Combine("saved.part"), HashAlgorithmName.MD5);
        var checkedTo = WebRequest.Get(peer.BaseUrl + "checked")
            .SaveTo(folder.Combine("checked.part")).Expecting(new ExpectedDigest(HashAlgorithmName.MD5, new string('0', 32)), folder.Combine("checked"));
        foreach (var request in new[] { saved, checkedTo })
        {
            request.MaxSavedBytes = Bound;
            t.Await(request, maxFrames: 2_000);
            AssertRefused(request, request.Url, Bound, $"{Bound + 1} bytes arrived");
        }

        Assert.Empty(folder.Files);
        peer.WaitForClosedConnections(2);
    }

    [Theory]
    [InlineData("within", null)]
    [InlineData("announced past", "announces 1001 bytes")]
    [InlineData("endless", "1001 bytes arrived")]
    public void A_continued_file_counts_the_bytes_it_already_holds(string answer, string? refusal)
    {
        const int Bound = 1_000, Held = 600;
        string rest = answer == "announced past" ? new('r', Bound - Held + 1) : new('r', Bound - Held);
        using var peer = new ScriptedHttpPeer(_ => answer == "endless"
            ? PeerReply.Raw($"HTTP/1.1 206 Partial Content\r\nETag: \"e1\"\r\nContent-Range: bytes {Held}-*/*\r\nTransfer-Encoding: chunked\r\n\r\n")
                with { Then = stream => BodyFramings.WriteForever(stream, "chunked") }
            : PeerReply.Raw($"HTTP/1.1 206 Partial Content\r\nETag: \"e1\"\r\nContent-Range: bytes {Held}-{Held + rest.Length - 1}/{Held + rest.Length}\r\n"
                + $"Content-Length: {rest.Length}\r\n\r\n{rest}"));
        using var folder = new TempDirectory();
        using var t = new TestLoop();
        string path = folder.File("big.part", new string('h', Held));
        var seen = new List<string?>();

        var request = WebRequest.Get(peer.BaseUrl + "big").ContinueInto(path, HashAlgorithmName.MD5, "\"e1\"", seen.Add);
        request.MaxSavedBytes = Bound;
        t.Await(request);

        Assert.Equal($"bytes={Held}-", peer.Requests[0].Header("Range"));
        if (refusal is null)
        {
            Assert.True(request.IsSuccess, request.Error);
            Assert.Equal(new string('h', Held) + rest, File.ReadAllText(path));
            return;
        }
        AssertRefused(request, peer.BaseUrl + "big", Bound, refusal);
        // What the file held cannot be continued into the content: nothing is left to continue.
        Assert.Empty(folder.Files);
        Assert.Null(seen[^1]);
    }
}
