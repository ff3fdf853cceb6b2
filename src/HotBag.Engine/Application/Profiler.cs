/*
 * Adds up time and call counts per section name in one shared table: Begin finds or creates the
 * section's total and stamps the start, and disposing the returned marker adds the elapsed time
 * with interlocked operations, so threads can share a section.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace HotBag.Engine;

/// <summary>Totals of named code sections, measured with <see cref="Profiler.Begin"/>.</summary>
public static class Profiler
{
    private static readonly ConcurrentDictionary<string, SectionTotal> Totals = new(StringComparer.Ordinal);

    /// <summary>Time and count of one named section so far.</summary>
    public sealed class SectionTotal
    {
        internal long Ticks;
        internal long Calls;
        public TimeSpan Elapsed => TimeSpan.FromSeconds(Interlocked.Read(ref Ticks) / (double)Stopwatch.Frequency);
        public long Count => Interlocked.Read(ref Calls);
    }

    /// <summary>Measures until the returned marker is disposed: <c>using (Profiler.Begin("ai")) { ... }</c>.</summary>
    public static Marker Begin(string name) => new(Totals.GetOrAdd(name, static _ => new SectionTotal()), Stopwatch.GetTimestamp());

    public static SectionTotal? Get(string name) => Totals.GetValueOrDefault(name);

    /// <summary>
    /// Copies the table but not the totals, so the values in a snapshot keep growing while their
    /// sections are still measured.
    /// </summary>
    public static IReadOnlyDictionary<string, SectionTotal> Snapshot() => new Dictionary<string, SectionTotal>(Totals);

    /// <summary>
    /// A marker open at this moment still adds to its old total, which Get no longer finds.
    /// </summary>
    public static void Reset() => Totals.Clear();

    public readonly struct Marker : IDisposable
    {
        private readonly SectionTotal _total;
        private readonly long _start;

        internal Marker(SectionTotal total, long start)
        {
            _total = total;
            _start = start;
        }

        public void Dispose()
        {
            // A default marker has no total and does nothing. Disposing a real one twice counts it
            // twice.
            if (_total is null) return;
            Interlocked.Add(ref _total.Ticks, Stopwatch.GetTimestamp() - _start);
            Interlocked.Increment(ref _total.Calls);
        }
    }
}
