/*
 * Turns measured numbers into report text; Value scales a time to seconds and hands it to Time,
 * which picks the unit and leaves rounding to Digits.
 */
using System.Globalization;

namespace HotBag.Bench.Report;

/// <summary>Figures as the report prints them: three significant digits and a readable unit.</summary>
public static class Format
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// The last arm takes whatever is not a time unit as bytes.
    /// </summary>
    public static string Value(double value, Unit unit) => unit switch
    {
        Unit.Nanoseconds => Time(value * 1e-9),
        Unit.Milliseconds => Time(value * 1e-3),
        Unit.Seconds => Time(value),
        _ => Bytes(value),
    };

    /// <summary>
    /// 250 ns arrives as 2.5e-7, falls through to the last arm and prints "250 ns".
    /// </summary>
    public static string Time(double seconds) => seconds switch
    {
        >= 1 => $"{Digits(seconds)} s",
        >= 1e-3 => $"{Digits(seconds * 1e3)} ms",
        >= 1e-6 => $"{Digits(seconds * 1e6)} µs",
        _ => $"{Digits(seconds * 1e9)} ns",
    };

    /// <summary>
    /// 1536 prints "1.50 KiB"; below 1024 the count stays whole.
    /// </summary>
    public static string Bytes(double bytes) => bytes switch
    {
        >= 1 << 20 => $"{Digits(bytes / (1 << 20))} MiB",
        >= 1 << 10 => $"{Digits(bytes / (1 << 10))} KiB",
        _ => $"{bytes:0} B",
    };

    /// <summary>
    /// Small ratios get a third decimal: 0.0456 prints "0.046x", 0.88 prints "0.88x".
    /// </summary>
    public static string Ratio(double ratio) => ratio >= 0.1 ? ratio.ToString("0.00", Invariant) + "x" : ratio.ToString("0.000", Invariant) + "x";

    /// <summary>Three significant digits, thousands separated.</summary>
    public static string Digits(double v) => v switch
    {
        >= 100 => v.ToString("#,0", Invariant),
        >= 10 => v.ToString("0.0", Invariant),
        _ => v.ToString("0.00", Invariant),
    };
}
