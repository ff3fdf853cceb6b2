using System.Text;

namespace HotBag.Engine.Tests.Support;

/// <summary>Answers of a chosen size in each body framing, and bodies that never end, for the tests of body bounds.</summary>
public static class BodyFramings
{
    private static readonly byte[] Block = Encoding.ASCII.GetBytes(new string('x', 1 << 16));

    /// <summary>An answer of <paramref name="size"/> bytes: a 200 framed by length, chunks or the close, or a chunked 500.</summary>
    public static PeerReply Answer(string framing, int size)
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

    /// <summary>The heads of 200 answers whose body has no announced end.</summary>
    public static TheoryData<string, string> EndlessHeads => new()
    {
        { "chunked", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n" },
        { "close", "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n" },
    };

    /// <summary>Writes body bytes in the framing until a write fails (the client hung up).</summary>
    public static void WriteForever(Stream stream, string framing)
    {
        byte[] size = Encoding.ASCII.GetBytes($"{Block.Length:x}\r\n");
        while (true)
        {
            if (framing == "chunked") stream.Write(size);
            stream.Write(Block);
            if (framing == "chunked") stream.Write("\r\n"u8);
        }
    }
}
