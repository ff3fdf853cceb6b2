namespace HotBag.Engine;

/// <summary>
/// When an effect emits: a steady rate plus bursts at set times of a cycle of
/// <c>duration</c> seconds, repeated while looping. Counts are carried between frames so
/// a rate of 10 per second emits 10 per second whatever the frame length.
/// </summary>
internal sealed class EmissionSchedule
{
    private double _cycleTime;
    private double _rateCarry;

    public bool IsEmitting { get; private set; }

    public void Restart()
    {
        _cycleTime = 0;
        _rateCarry = 0;
        IsEmitting = true;
    }

    public void Halt() => IsEmitting = false;

    /// <summary>Moves the schedule on by <paramref name="delta"/> seconds and returns how many particles are due.</summary>
    public int Advance(double delta, float rate, List<ParticleBurst> bursts, bool looping, float duration)
    {
        if (!IsEmitting || delta <= 0) return 0;
        long due = 0;
        double remaining = delta;
        while (remaining > 0)
        {
            // Checked first: the duration may have been shortened below the cycle time.
            if (_cycleTime >= duration)
            {
                if (!looping) { IsEmitting = false; break; }
                _cycleTime = 0;
            }
            double span = Math.Min(remaining, duration - _cycleTime);
            due += BurstsWithin(bursts, _cycleTime, _cycleTime + span);
            _rateCarry += rate * span;
            _cycleTime += span;
            remaining -= span;
        }
        if (!looping && _cycleTime >= duration) IsEmitting = false;
        long whole = (long)_rateCarry;
        _rateCarry -= whole;
        return (int)Math.Min(int.MaxValue, due + whole);
    }

    /// <summary>Bursts whose time lies in [from, to), so a burst at 0 fires once per cycle.</summary>
    private static long BurstsWithin(List<ParticleBurst> bursts, double from, double to)
    {
        // Walked by index: an enumerator through the list's interface would be allocated per effect per frame.
        long count = 0;
        for (int i = 0; i < bursts.Count; i++)
            if (bursts[i] is var burst && burst.Time >= from && burst.Time < to) count += Math.Max(0, burst.Count);
        return count;
    }
}
