/*
 * Renders the report's section on the edge benchmark as Markdown. One method builds it top to
 * bottom in a StringBuilder: heading, a paragraph on the setup, then a table whose values come
 * from the results through the local function N. Both ways out end with a blank line, so that
 * further Markdown can follow directly.
 */
using System.Globalization;
using System.Text;

namespace HotBag.Bench.Report;

/// <summary>The page's section on many devices syncing through a caching edge across a publish ("edge.json").</summary>
public static class EdgeSection
{
    /// <summary>
    /// Inside this class the name hides System.IO.File.
    /// </summary>
    private const string File = "edge";

    public static string Markdown(Results r)
    {
        var text = new StringBuilder();
        text.AppendLine("## Many devices through a caching edge, across a publish").AppendLine();
        // The device count stands for the whole run: without it a note on how to measure replaces
        // paragraph and table.
        if (r.Value(File, "devices") is not { } devices)
        {
            text.AppendLine("Not measured in this run (`dotnet bench/HotBag.Bench/bin/Release/net10.0/HotBag.Bench.dll edge`).").AppendLine();
            return text.ToString();
        }
        // Whole numbers get thousands separators and others two decimals: 1200 gives "1,200" and
        // 1.5 gives "1.50". A missing key shows as a dash, so one gap does not lose the table.
        string N(string key) => r.Value(File, key) is { } v ? v.ToString(v % 1 == 0 ? "#,0" : "0.00", CultureInfo.InvariantCulture) : "—";
        // The 10 per frame and the 60 devices are fixed text, not results, so a change to the
        // benchmark's setup must be repeated here.
        text.AppendLine($"{N("devices")} sync components, each with a data directory holding version 1, start {10} per frame on one engine loop against "
            + "Varnish (stock rules) in front of nginx; version 1 was published with `hotbag-pack publish` and warmed into the edge by one device, "
            + "and version 2 is published into nginx's folder with `hotbag-pack publish` once 60 of them have started. nginx serves "
            + "`files.txt` and `files.txt.release` with `Cache-Control: no-cache`, everything else without cache headers. The origin's "
            + "counts come from its access log, after the warming device.").AppendLine();
        // Needs the blank line written before it, or Markdown would take the header as part of the
        // paragraph.
        text.AppendLine("| figure | value |");
        text.AppendLine("|---|---|");
        text.AppendLine($"| devices complete (200) / failed (999) / stuck after 3 minutes | {N("complete")} / {N("failed")} / {N("stuck")} |");
        text.AppendLine($"| complete on version 1 / on version 2 | {N("onV1")} / {N("onV2")} |");
        text.AppendLine($"| passes restarted after a body differed from its manifest | {N("restarts")} |");
        text.AppendLine($"| manifest pairs fetched a second time past the caches | {N("pairRetries")} |");
        text.AppendLine($"| changed or new files in version 2 | {N("changedFiles")} |");
        text.AppendLine($"| those files fetched by devices | {N("deviceFetchesOfChanged")} |");
        text.AppendLine($"| times the origin served one changed file: most / mean | {N("originPerChangedFile.max")} / {N("originPerChangedFile.mean")} |");
        text.AppendLine($"| requests that reached the origin in all (manifests and records included) | {N("originRequests")} |");
        text.AppendLine($"| wall time from the first start to the last device done (s) | {N("seconds")} |").AppendLine();
        return text.ToString();
    }
}
