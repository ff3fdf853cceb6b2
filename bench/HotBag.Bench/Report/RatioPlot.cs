/*
 * Draws the ratios as SVG text, from top to bottom: title, grid, then one bar per row. X maps a
 * ratio to a horizontal position for grid, bars and goal marks alike, so they line up. Markup with
 * numbers in it goes through Invariant.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace HotBag.Bench.Report;

/// <summary>
/// An SVG chart of every ratio against its goal: one horizontal bar per figure on a logarithmic
/// axis (green where the goal is met, red where not, grey without a goal) and a black mark at the goal.
/// </summary>
public static class RatioPlot
{
    private const double Left = 430, Width = 420, Row = 22, Top = 40;
    /// <summary>
    /// The axis ends; ratios beyond them are drawn at the edge.
    /// </summary>
    private const double MinRatio = 0.01, MaxRatio = 10;

    public static string Svg(IEnumerable<(string Label, double Ratio, Goal? Goal, bool? Met)> rows)
    {
        // The row count is needed for the height and grid before the first bar is drawn.
        var list = rows.ToList();
        double height = Top + list.Count * Row + 40;
        var svg = new StringBuilder();
        svg.Append(Invariant($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Left + Width + 30}\" height=\"{height}\" font-family=\"sans-serif\" font-size=\"12\">\n"));
        svg.Append("<rect width=\"100%\" height=\"100%\" fill=\"white\"/>\n");
        svg.Append(Invariant($"<text x=\"{Left}\" y=\"18\" font-size=\"14\">ratio to baseline (log scale); black mark: goal</text>\n"));
        foreach (double tick in new[] { 0.01, 0.1, 0.2, 0.5, 1, 2, 5, 10 })
        {
            double x = X(tick);
            svg.Append(Invariant($"<line x1=\"{x:0.#}\" y1=\"{Top - 6}\" x2=\"{x:0.#}\" y2=\"{Top + list.Count * Row}\" stroke=\"{(tick == 1 ? "#888" : "#ddd")}\"/>\n"));
            svg.Append(Invariant($"<text x=\"{x:0.#}\" y=\"{Top + list.Count * Row + 16}\" text-anchor=\"middle\">{tick}x</text>\n"));
        }
        for (int i = 0; i < list.Count; i++)
        {
            var (label, ratio, goal, met) = list[i];
            double y = Top + i * Row;
            string colour = met switch { true => "#3a9a48", false => "#d0413a", null => "#9a9a9a" };
            // Labels are shortened before encoding, so the cut cannot split an entity such as
            // &amp;.
            svg.Append(Invariant($"<text x=\"{Left - 8}\" y=\"{y + 15}\" text-anchor=\"end\">{WebUtility.HtmlEncode(Shorten(label))}</text>\n"));
            svg.Append(Invariant($"<rect x=\"{Left}\" y=\"{y + 4}\" width=\"{X(ratio) - Left:0.#}\" height=\"{Row - 8}\" fill=\"{colour}\"/>\n"));
            // The text starts no further right than 814, which leaves room for it beside a full
            // bar, and it shows the true ratio even where the bar is clamped.
            svg.Append(Invariant($"<text x=\"{Math.Min(X(ratio), Left + Width - 40) + 4:0.#}\" y=\"{y + 15}\">{Format.Ratio(ratio)}</text>\n"));
            // A ValueBelow goal bounds the measured value, not the ratio, so it has no place on
            // this axis.
            if (goal is { Kind: not GoalKind.ValueBelow })
            {
                double gx = X(goal.Bound);
                svg.Append(Invariant($"<line x1=\"{gx:0.#}\" y1=\"{y + 1}\" x2=\"{gx:0.#}\" y2=\"{y + Row - 1}\" stroke=\"black\" stroke-width=\"3\"/>\n"));
            }
        }
        return svg.Append("</svg>\n").ToString();
    }

    /// <summary>
    /// Clamping comes first because zero has no logarithm. A ratio of 1 lies two of the three
    /// decades along: 430 + 420 * 2 / 3 = 710.
    /// </summary>
    private static double X(double ratio) =>
        Left + Width * (Math.Log10(Math.Clamp(ratio, MinRatio, MaxRatio)) - Math.Log10(MinRatio)) / (Math.Log10(MaxRatio) - Math.Log10(MinRatio));

    private static string Shorten(string label) => label.Length <= 62 ? label : label[..60] + "…";

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given; a decimal comma
    /// would spoil the coordinates.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
