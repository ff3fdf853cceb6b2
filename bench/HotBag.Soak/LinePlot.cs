/*
 * Turns series of numbers into the text of one SVG picture, which SoakReport writes to disk for
 * its charts. Svg first fixes both axis ranges from the data, then appends elements in painting
 * order: background, grid with labels, the mark, the series with their legend entries, the frame.
 * Later elements cover earlier ones, so moving a step changes what stays visible. No state is kept
 * between calls.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace HotBag.Soak;

/// <summary>A small SVG line chart: several series over one x axis, with a marked x position.</summary>
public static class LinePlot
{
    /// <summary>
    /// The plot area in pixels. The image is 170 wider on the right for the legend and 50 taller
    /// below for the x labels.
    /// </summary>
    private const double Left = 70, Top = 36, Width = 640, Height = 260;
    private static readonly string[] Colours = ["#2f6db5", "#d0413a", "#3a9a48"];

    public static string Svg(string title, string xLabel, string yLabel, IReadOnlyList<double> x,
        IReadOnlyList<(string Name, IReadOnlyList<double> Y)> series, double? mark, string markLabel)
    {
        // The lower bound keeps Px from dividing by zero when every x is 0.
        double xMax = Math.Max(x.Count > 0 ? x.Max() : 1, 1e-9);
        // NaN and infinite values don't count towards the range. The factor adds headroom: a
        // highest value of 34 gives 37.4, which is rounded up to 50.
        double yMax = NiceCeiling(series.SelectMany(s => s.Y).Where(double.IsFinite).DefaultIfEmpty(1).Max() * 1.1);
        double Px(double v) => Left + Width * v / xMax;
        // SVG's y axis points down, so 0 lands at 296 (the bottom edge) and yMax at 36 (the top).
        double Py(double v) => Top + Height - Height * v / yMax;
        var svg = new StringBuilder();
        svg.Append(I($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Left + Width + 170}\" height=\"{Top + Height + 50}\" font-family=\"sans-serif\" font-size=\"12\">\n"));
        svg.Append("<rect width=\"100%\" height=\"100%\" fill=\"white\"/>\n");
        svg.Append(I($"<text x=\"{Left}\" y=\"20\" font-size=\"14\">{WebUtility.HtmlEncode(title)}</text>\n"));
        for (int i = 0; i <= 5; i++)
        {
            double v = yMax * i / 5, y = Py(v);
            svg.Append(I($"<line x1=\"{Left}\" y1=\"{y:0.#}\" x2=\"{Left + Width}\" y2=\"{y:0.#}\" stroke=\"#e2e2e2\"/>\n"));
            svg.Append(I($"<text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{v:0.#}</text>\n"));
            double xv = xMax * i / 5;
            svg.Append(I($"<text x=\"{Px(xv):0.#}\" y=\"{Top + Height + 16}\" text-anchor=\"middle\">{xv:0.#}</text>\n"));
        }
        svg.Append(I($"<text x=\"{Left + Width / 2}\" y=\"{Top + Height + 36}\" text-anchor=\"middle\">{WebUtility.HtmlEncode(xLabel)}</text>\n"));
        svg.Append(I($"<text x=\"14\" y=\"{Top + Height / 2}\" transform=\"rotate(-90 14 {Top + Height / 2})\" text-anchor=\"middle\">{WebUtility.HtmlEncode(yLabel)}</text>\n"));
        if (mark is { } m)
        {
            svg.Append(I($"<line x1=\"{Px(m):0.#}\" y1=\"{Top}\" x2=\"{Px(m):0.#}\" y2=\"{Top + Height}\" stroke=\"#888\" stroke-dasharray=\"4 3\"/>\n"));
            svg.Append(I($"<text x=\"{Px(m) + 4:0.#}\" y=\"{Top + 12}\" fill=\"#666\">{WebUtility.HtmlEncode(markLabel)}</text>\n"));
        }
        for (int s = 0; s < series.Count; s++)
        {
            var points = new StringBuilder();
            // Stops at the shorter of the two lists. A non-finite value is left out, so the line
            // runs straight between its neighbours.
            for (int i = 0; i < x.Count && i < series[s].Y.Count; i++)
                if (double.IsFinite(series[s].Y[i])) points.Append(I($"{Px(x[i]):0.#},{Py(series[s].Y[i]):0.#} "));
            string colour = Colours[s % Colours.Length];
            svg.Append(I($"<polyline fill=\"none\" stroke=\"{colour}\" stroke-width=\"1.5\" points=\"{points}\"/>\n"));
            svg.Append(I($"<rect x=\"{Left + Width + 12}\" y=\"{Top + s * 18}\" width=\"12\" height=\"12\" fill=\"{colour}\"/>\n"));
            svg.Append(I($"<text x=\"{Left + Width + 30}\" y=\"{Top + s * 18 + 10}\">{WebUtility.HtmlEncode(series[s].Name)}</text>\n"));
        }
        svg.Append(I($"<rect x=\"{Left}\" y=\"{Top}\" width=\"{Width}\" height=\"{Height}\" fill=\"none\" stroke=\"#999\"/>\n"));
        return svg.Append("</svg>\n").ToString();
    }

    /// <summary>
    /// Rounds up to 1, 2, 2.5, 5 or 10 times a power of ten: for 37.4 the step is 10, and 50 is the
    /// first candidate that is large enough. Zero, negative or non-finite input gives 1, so Py has
    /// a usable divisor.
    /// </summary>
    private static double NiceCeiling(double v)
    {
        if (v <= 0 || !double.IsFinite(v)) return 1;
        double step = Math.Pow(10, Math.Floor(Math.Log10(v)));
        foreach (double f in new[] { 1, 2, 2.5, 5, 10 })
            if (f * step >= v) return f * step;
        return 10 * step;
    }

    /// <summary>
    /// A culture with decimal commas would break the points attribute, where a comma separates x
    /// from y.
    /// </summary>
    private static string I(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
