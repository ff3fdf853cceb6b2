using System.Collections;
using HotBag.Engine;

namespace HotBag;

/// <summary>
/// The retries of the update pass at one resource root: which failure may be tried again and
/// after how long, within the policy's attempts and its total back-off for the root. Waits run on
/// the engine loop's real time, never by blocking a thread.
/// </summary>
internal sealed class SyncRetries(RetryPolicy policy, Action<TimeSpan, Action> after)
{
    private readonly Random _random = new();
    private TimeSpan _spent;

    /// <summary>
    /// True, with the back-off to wait, when <paramref name="failed"/> may be tried again as its
    /// retry number <paramref name="retry"/> (from 1); the wait is drawn from the root's total.
    /// </summary>
    public bool TryDelay(int retry, WebRequest failed, out TimeSpan delay)
    {
        delay = TimeSpan.Zero;
        if (retry > policy.Attempts || !RetryableFailure.IsTransient(failed)) return false;
        delay = policy.Delay(retry, _random);
        if (RetryableFailure.RetryAfter(failed) is { } asked && asked > delay) delay = asked;
        if (_spent + delay > policy.TotalDelay) return false;
        _spent += delay;
        return true;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="delay"/> has passed.</summary>
    public void After(TimeSpan delay, Action action) => after(delay, action);

    /// <summary>A routine step that waits <paramref name="delay"/> of the loop's real time.</summary>
    public static IEnumerator Wait(TimeSpan delay)
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("a back-off needs a running engine loop");
        double due = loop.Time.RealTime + delay.TotalSeconds;
        yield return new WaitUntil(() => loop.Time.RealTime >= due);
    }
}
