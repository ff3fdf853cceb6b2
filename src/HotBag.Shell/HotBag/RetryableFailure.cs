using HotBag.Engine;

namespace HotBag;

/// <summary>
/// Which failed requests of the update pass are worth trying again: the network's passing
/// faults (refused, reset, timed out, a body cut short) and the server's (5xx, 408, 429), not
/// an answer that cannot change by asking again (another error status, a body past its bound,
/// a certificate, a local file) nor a request this device aborted.
/// </summary>
internal static class RetryableFailure
{
    public static bool IsTransient(WebRequest request)
    {
        if (request.IsSuccess || AssetLocation.TryGetFilePath(request.Url, out _)) return false;
        if (request.Result == WebResult.ProtocolError) return request.StatusCode is >= 500 or 408 or 429;
        string error = request.Error ?? "";
        return !request.BodyTooLong
            && error != "Request aborted"
            && !error.Contains("runs past", StringComparison.Ordinal)
            && !error.Contains("certificate", StringComparison.OrdinalIgnoreCase)
            && !error.Contains("SSL", StringComparison.Ordinal);
    }

    /// <summary>
    /// How long the server asked to be left alone (a 429's or 503's Retry-After), when it said; the
    /// engine's requests do not hand an answer's headers out, so none is known yet.
    /// </summary>
    public static TimeSpan? RetryAfter(WebRequest request) => null;

    /// <summary>A 404: for a listed file, perhaps a cache's answer from before the file arrived.</summary>
    public static bool IsNotFound(WebRequest request) => request.Result == WebResult.ProtocolError && request.StatusCode == 404;
}
