namespace HotBag.Soak;

/// <summary>
/// Frame times of one sample interval in logarithmic buckets (5% apart, from 0.1 µs to 100 s):
/// fixed memory however many frames an uncapped loop runs, quantiles to within 5%.
/// </summary>
public sealed class FrameHistogram
{
    private const double Smallest = 1e-4, Step = 1.05; // milliseconds
    private readonly long[] _counts = new long[(int)Math.Ceiling(Math.Log(1e6 / Smallest) / Math.Log(Step)) + 1];

    public long Count { get; private set; }
    public double Max { get; private set; }

    public void Add(double milliseconds)
    {
        int bucket = milliseconds <= Smallest ? 0 : Math.Min(_counts.Length - 1, (int)Math.Ceiling(Math.Log(milliseconds / Smallest) / Math.Log(Step)));
        _counts[bucket]++;
        Count++;
        if (milliseconds > Max) Max = milliseconds;
    }

    /// <summary>The upper edge of the bucket holding the q-th quantile; NaN with no frames.</summary>
    public double Quantile(double q)
    {
        if (Count == 0) return double.NaN;
        long rank = (long)Math.Ceiling(q * Count), seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank && seen > 0) return Math.Min(Smallest * Math.Pow(Step, i), Max);
        }
        return Max;
    }

    public void Clear()
    {
        Array.Clear(_counts);
        Count = 0;
        Max = 0;
    }
}
