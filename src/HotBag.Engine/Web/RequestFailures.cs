/*
 * Turns an exception caught during a request's run into a failure kind, a message and a retry
 * verdict. Classify picks by exception type, and sends the HTTP client's exceptions on to Shared,
 * which goes by their error code. IsTransient holds the retry rule by kind and also serves
 * outcomes built without an exception. No state is kept between calls.
 */
using System.Net.Http;
using System.Net.Sockets;
using System.Security.Authentication;
using HotBag.Engine.Http;

namespace HotBag.Engine;

/// <summary>Which failures another try may cure, and what an exception of a request's run says in plain words.</summary>
internal static class RequestFailures
{
    /// <summary>
    /// The status counts only for HttpStatus: 503 and 429 give true, 404 false. Other kinds are
    /// passed with status 0.
    /// </summary>
    public static bool IsTransient(WebFailure kind, int status) => kind switch
    {
        WebFailure.ConnectTimeout or WebFailure.IdleTimeout or WebFailure.Timeout or WebFailure.Refused
            or WebFailure.Unreachable or WebFailure.Reset or WebFailure.BodyCutShort => true,
        WebFailure.HttpStatus => status >= 500 || status is 408 or 429,
        _ => false,
    };

    /// <summary>The kind, the words and whether it is transient; <paramref name="local"/> is true for a package asset read from disk.</summary>
    public static (WebFailure Kind, string Words, bool Transient) Classify(Exception e, bool local)
    {
        switch (e)
        {
            case RequestFailedException known:
                // A verdict carried by the exception wins over the rule for its kind.
                return (known.Kind, known.Message, known.Transient ?? IsTransient(known.Kind, 0));
            case BodyTooLongException:
                return (WebFailure.TooLarge, e.Message, false);
            case HttpRequestException shared:
                return Shared(shared.HttpRequestError, shared.InnerException?.Message ?? shared.Message);
            // HttpIOException derives from IOException, so it must be matched before the
            // IOException cases below, or a broken transfer would be reported as a Local failure.
            case HttpIOException sharedBody:
                return Shared(sharedBody.HttpRequestError, sharedBody.Message);
            case AuthenticationException:
                return (WebFailure.Certificate, $"the TLS handshake failed: {e.Message}", false);
            case SocketException socket:
                // The verdict is given here because one kind has two: LookupFailed is transient
                // for TryAgain but not for HostNotFound, which IsTransient cannot tell apart.
                return socket.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused => (WebFailure.Refused, "the connection was refused", true),
                    SocketError.HostNotFound or SocketError.NoData => (WebFailure.LookupFailed, $"the host name could not be looked up: {e.Message}", false),
                    SocketError.TryAgain => (WebFailure.LookupFailed, "the host name could not be looked up: the resolver did not answer", true),
                    _ => (WebFailure.Reset, $"the connection broke: {e.Message}", true),
                };
            case IOException or UnauthorizedAccessException when local:
                return (WebFailure.Local, e.Message, false);
            case IOException or UnauthorizedAccessException:
                return (WebFailure.Local, $"the body could not be written: {e.Message}", false);
            default:
                return (WebFailure.BadAnswer, e.Message, false);
        }
    }

    private static (WebFailure, string, bool) Shared(HttpRequestError error, string words)
    {
        // A ResponseEnded becomes BodyCutShort and so transient; a NameResolutionError becomes
        // LookupFailed and is not. An error without a specific code ends as Reset, which is
        // transient.
        var kind = error switch
        {
            HttpRequestError.NameResolutionError => WebFailure.LookupFailed,
            HttpRequestError.ConnectionError => WebFailure.Refused,
            HttpRequestError.SecureConnectionError => WebFailure.Certificate,
            HttpRequestError.ResponseEnded => WebFailure.BodyCutShort,
            HttpRequestError.ProxyTunnelError => WebFailure.Proxy,
            HttpRequestError.InvalidResponse or HttpRequestError.ConfigurationLimitExceeded => WebFailure.BadAnswer,
            _ => WebFailure.Reset,
        };
        return (kind, words, IsTransient(kind, 0));
    }
}
