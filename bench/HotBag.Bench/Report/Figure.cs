namespace HotBag.Bench.Report;

public enum Unit { Nanoseconds, Milliseconds, Seconds, Bytes }

/// <summary>One side of a comparison: where its value comes from in the results and its unit.</summary>
public sealed record Side(Func<Results, double?> Read, Unit Unit, Func<Results, string?>? Detail = null)
{
    /// <summary>The median of a BenchmarkDotNet benchmark; the detail names its allocation.</summary>
    public static Side Bdn(string type, string method, string parameters = "") =>
        new(r => r.Bdn(type, method, parameters)?.MedianNs, Unit.Nanoseconds,
            r => r.Bdn(type, method, parameters)?.BytesAllocated is { } b ? $"{Format.Bytes(b)} allocated" : null);

    public static Side File(string file, string key, Unit unit, Func<Results, string?>? detail = null) =>
        new(r => r.Value(file, key), unit, detail);
}

public enum GoalKind { RatioAtMost, RatioAtLeast, ValueBelow }

/// <summary>
/// What a figure must reach: a ratio bound, or (with no baseline) a bound on the value itself
/// in the figure's unit. <see cref="Also"/> is a second condition some goals carry (fewer bytes,
/// under a millisecond); it is part of <see cref="Text"/>.
/// </summary>
public sealed record Goal(GoalKind Kind, double Bound, string Text, Func<Results, bool?>? Also = null)
{
    public static Goal AtMost(double ratio, string? text = null, Func<Results, bool?>? also = null) =>
        new(GoalKind.RatioAtMost, ratio, text ?? $"≤ {ratio:0.##}x", also);
    public static Goal AtLeast(double ratio) => new(GoalKind.RatioAtLeast, ratio, $"≥ {ratio:0.##}x");
    public static Goal Below(double value, string text) => new(GoalKind.ValueBelow, value, text);

    public bool? IsMet(double? ratio, double? value, Results results)
    {
        bool? first = Kind switch
        {
            GoalKind.RatioAtMost => ratio <= Bound,
            GoalKind.RatioAtLeast => ratio >= Bound,
            _ => value < Bound,
        };
        if (ratio is null && Kind != GoalKind.ValueBelow || value is null) return null;
        return Also is null ? first : first & Also(results);
    }
}

/// <summary>
/// One row of the report: a measured figure, its baseline (measured in the same run) and its goal.
/// The ratio is ours over the baseline, or the baseline over ours for a throughput (<see cref="Throughput"/>).
/// <see cref="Limit"/> explains what holds the figure back; the report prints it when the goal is not met.
/// </summary>
public sealed record Figure(string Area, string Title, string BaselineTitle, Side Ours, Side? Baseline, Goal? Goal)
{
    public bool Throughput { get; init; }
    public Func<Results, string>? Limit { get; init; }

    public double? Value(Results r) => Ours.Read(r);

    public double? Ratio(Results r)
    {
        if (Baseline is null || Ours.Read(r) is not { } ours || Baseline.Read(r) is not { } theirs || ours <= 0 || theirs <= 0) return null;
        return Throughput ? theirs / ours : ours / theirs;
    }

    public bool? IsMet(Results r) => Goal?.IsMet(Ratio(r), Value(r), r);
}
