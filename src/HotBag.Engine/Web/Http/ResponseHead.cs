namespace HotBag.Engine.Http;

/// <summary>How the body of an answer is delimited on the connection.</summary>
internal enum BodyFraming
{
    None,
    Length,
    Chunked,
    /// <summary>The body runs until the server closes the connection.</summary>
    UntilClose,
}

/// <summary>The status line and the headers of one HTTP/1.x answer, with what the connection needs from them.</summary>
internal sealed class ResponseHead
{
    private ResponseHead(string version, int status, string reason) => (Version, Status, Reason) = (version, status, reason);

    /// <summary>"1.1" or "1.0".</summary>
    public string Version { get; }
    public int Status { get; }
    public string Reason { get; }
    public BodyFraming Framing { get; private set; }
    /// <summary>The announced body length, or -1.</summary>
    public long ContentLength { get; private set; } = -1;
    /// <summary>The connection cannot carry another request after this answer.</summary>
    public bool ClosesConnection { get; private set; }
    public string? Location { get; private set; }
    public string? ETag { get; private set; }
    public string? LastModified { get; private set; }
    public string? ContentRange { get; private set; }
    public string? RetryAfter { get; private set; }
    /// <summary>A transfer coding other than chunked (say gzip), which the engine's requests never ask for; null when none.</summary>
    public string? UnaskedCoding { get; private set; }

    public bool IsInterim => Status is >= 100 and < 200;

    /// <summary>Parses a head: the status line, then the header lines, without line breaks.</summary>
    /// <exception cref="IOException">The lines are not a well-formed HTTP/1.x answer head.</exception>
    public static ResponseHead Parse(IReadOnlyList<string> lines)
    {
        var result = ParseStatusLine(lines[0]);
        string? transferEncoding = null;
        string? connection = null;
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0 || line[0] is ' ' or '\t') throw new RequestFailedException(WebFailure.BadAnswer, $"The server's answer has a malformed header line: \"{Shorten(line)}\".");
            string name = line[..colon];
            string value = line[(colon + 1)..].Trim(' ', '\t');
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) result.ReadContentLength(value);
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)) transferEncoding = Join(transferEncoding, value);
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase)) connection = Join(connection, value);
            else if (name.Equals("Location", StringComparison.OrdinalIgnoreCase)) result.Location = value;
            else if (name.Equals("ETag", StringComparison.OrdinalIgnoreCase)) result.ETag = value;
            else if (name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase)) result.LastModified = value;
            else if (name.Equals("Content-Range", StringComparison.OrdinalIgnoreCase)) result.ContentRange = value;
            else if (name.Equals("Retry-After", StringComparison.OrdinalIgnoreCase)) result.RetryAfter = value;
        }
        result.DecideFraming(transferEncoding, connection);
        return result;
    }

    private static ResponseHead ParseStatusLine(string line)
    {
        // "HTTP/1.1 200 OK"; the reason phrase may be empty or missing.
        if (line.Length < 12 || !line.StartsWith("HTTP/1.", StringComparison.Ordinal) || line[8] != ' '
            || !int.TryParse(line.AsSpan(9, 3), System.Globalization.NumberStyles.None, null, out int status)
            || status < 100 || (line.Length > 12 && line[12] != ' '))
            throw new RequestFailedException(WebFailure.BadAnswer, $"The server's answer does not start with an HTTP status line: \"{Shorten(line)}\".");
        string version = line.Substring(5, 3);
        if (version is not ("1.0" or "1.1")) throw new RequestFailedException(WebFailure.BadAnswer, $"The server answered with HTTP/{version}, which is not supported.");
        return new ResponseHead(version, status, line.Length > 13 ? line[13..] : "");
    }

    private void ReadContentLength(string value)
    {
        if (!long.TryParse(value, System.Globalization.NumberStyles.None, null, out long length))
            throw new RequestFailedException(WebFailure.BadAnswer, $"The server's answer has an invalid Content-Length: \"{Shorten(value)}\".");
        if (ContentLength >= 0 && ContentLength != length) throw new RequestFailedException(WebFailure.BadAnswer, "The server's answer has two different Content-Length values.");
        ContentLength = length;
    }

    private void DecideFraming(string? transferEncoding, string? connection)
    {
        ClosesConnection = Version == "1.0" || HasToken(connection, "close");
        if (Status is 204 or 304 || IsInterim) Framing = BodyFraming.None;
        else if (transferEncoding is not null)
        {
            // Transfer coding overrides any length; a coding other than chunked last is read until close.
            var codings = transferEncoding.Split(',').Select(c => c.Trim()).Where(c => c.Length > 0).ToArray();
            bool chunked = codings.Length > 0 && codings[^1].Equals("chunked", StringComparison.OrdinalIgnoreCase);
            Framing = chunked ? BodyFraming.Chunked : BodyFraming.UntilClose;
            ContentLength = -1;
            // The request asks for no transfer coding (no TE header): bytes under one would not be the content.
            UnaskedCoding = codings.FirstOrDefault(c => !c.Equals("chunked", StringComparison.OrdinalIgnoreCase) && !c.Equals("identity", StringComparison.OrdinalIgnoreCase));
        }
        else Framing = ContentLength >= 0 ? BodyFraming.Length : BodyFraming.UntilClose;
        if (Framing == BodyFraming.UntilClose) ClosesConnection = true;
    }

    private static bool HasToken(string? list, string token) =>
        list is not null && list.Split(',').Any(t => t.Trim().Equals(token, StringComparison.OrdinalIgnoreCase));

    private static string Join(string? list, string value) => list is null ? value : list + "," + value;

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";
}
