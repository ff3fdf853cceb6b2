using HotBag.Engine;

namespace HotBag;

/// <summary>
/// Which failed requests of the update pass are worth trying again: those the web layer calls
/// transient (refused, reset, unreachable, a time limit, a body cut short, 5xx, 408, 429), not an
/// answer that cannot change by asking again nor a request this device aborted; a package asset
/// read from disk never is.
/// </summary>
internal static class RetryableFailure
{
    public static bool IsTransient(WebRequest request) =>
        request.IsTransient && !AssetLocation.TryGetFilePath(request.Url, out _);

    /// <summary>How long the server asked to be left alone (a 429's or 503's Retry-After), when it said.</summary>
    public static TimeSpan? RetryAfter(WebRequest request) => request.RetryAfter;

    /// <summary>A 404: for a listed file, perhaps a cache's answer from before the file arrived.</summary>
    public static bool IsNotFound(WebRequest request) => request.Failure == WebFailure.HttpStatus && request.StatusCode == 404;
}
