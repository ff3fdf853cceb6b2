using System.Text.Json;

namespace HotBag;

/// <summary>
/// How the update pass tries a failed request again (the build settings' "retries" object): up to
/// <see cref="Attempts"/> more tries per request, the n-th after a back-off of
/// <see cref="FirstDelay"/> doubled n - 1 times, at most <see cref="LongestDelay"/>, drawn at random
/// from its upper half so that devices cut off together do not come back together; a server's
/// Retry-After is waited out instead when it is longer. All back-off at one resource root together
/// stays within <see cref="TotalDelay"/>; past it, a failure is final there.
/// </summary>
public sealed record RetryPolicy(int Attempts, TimeSpan FirstDelay, TimeSpan LongestDelay, TimeSpan TotalDelay)
{
    /// <summary>The policy the sample package and the game template turn on.</summary>
    public static RetryPolicy Default { get; } = new(4, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(16), TimeSpan.FromSeconds(60));

    /// <summary>
    /// The policy of a "retries" settings object ({"attempts", "firstDelaySeconds",
    /// "longestDelaySeconds", "totalDelaySeconds"}, each optional, else <see cref="Default"/>'s);
    /// null (nothing retried) when the setting is absent, not an object, or allows no attempt.
    /// </summary>
    public static RetryPolicy? From(JsonElement? section)
    {
        if (section is not { ValueKind: JsonValueKind.Object } s) return null;
        int attempts = s.TryGetProperty("attempts", out var a) && a.TryGetInt32(out int n) ? Math.Clamp(n, 0, 10) : Default.Attempts;
        if (attempts == 0) return null;
        return new RetryPolicy(attempts,
            Seconds(s, "firstDelaySeconds", Default.FirstDelay, 0.01, 60),
            Seconds(s, "longestDelaySeconds", Default.LongestDelay, 0.01, 300),
            Seconds(s, "totalDelaySeconds", Default.TotalDelay, 0, 3600));
    }

    /// <summary>The back-off before retry number <paramref name="retry"/> (from 1), with its jitter.</summary>
    public TimeSpan Delay(int retry, Random random)
    {
        double full = Math.Min(LongestDelay.TotalSeconds, FirstDelay.TotalSeconds * Math.Pow(2, Math.Min(retry - 1, 30)));
        return TimeSpan.FromSeconds(full * (0.5 + 0.5 * random.NextDouble()));
    }

    private static TimeSpan Seconds(JsonElement s, string key, TimeSpan fallback, double least, double most) =>
        s.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? TimeSpan.FromSeconds(Math.Clamp(v.GetDouble(), least, most)) : fallback;
}
