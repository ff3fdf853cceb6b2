namespace HotBag.Engine;

/// <summary>
/// What made a web request fail, for callers that decide what to do next (try again, give up,
/// tell the player). <see cref="WebRequest.IsTransient"/> says which kinds another try may cure.
/// </summary>
public enum WebFailure
{
    /// <summary>It succeeded, or is not done yet.</summary>
    None,
    /// <summary>The caller aborted it, or its line closed before it was sent ("Request aborted").</summary>
    Aborted,
    /// <summary>No connection within the connect limit, the host lookup included.</summary>
    ConnectTimeout,
    /// <summary>No byte arrived for the idle limit, before the answer's head or inside its body.</summary>
    IdleTimeout,
    /// <summary>The whole request ran past <see cref="WebRequest.Timeout"/>.</summary>
    Timeout,
    /// <summary>The host name did not resolve (transient only when the resolver said to try again).</summary>
    LookupFailed,
    /// <summary>The server (or the proxy) refused the connection.</summary>
    Refused,
    /// <summary>The network or the host could not be reached.</summary>
    Unreachable,
    /// <summary>The connection was reset or closed before an answer came.</summary>
    Reset,
    /// <summary>The body ended before its announced length or its last chunk.</summary>
    BodyCutShort,
    /// <summary>The TLS handshake failed, or the server's certificate is not trusted.</summary>
    Certificate,
    /// <summary>The answer is not well-formed HTTP, or is past what the client reads of a head.</summary>
    BadAnswer,
    /// <summary>The server answered with an error status (<see cref="WebResult.ProtocolError"/>).</summary>
    HttpStatus,
    /// <summary>The proxy refused to open a tunnel to the server.</summary>
    Proxy,
    /// <summary>The body is longer than the request takes (<see cref="WebRequest.MaxBodyBytes"/>, <see cref="WebRequest.MaxSavedBytes"/>).</summary>
    TooLarge,
    /// <summary>A local file could not be read or written.</summary>
    Local,
}
