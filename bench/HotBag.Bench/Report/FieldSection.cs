using System.Globalization;
using System.Text;

namespace HotBag.Bench.Report;

/// <summary>The page's section on the field run ("field.json"): many devices through faults, an edge and reverts.</summary>
public static class FieldSection
{
    private const string File = "field";
    private static readonly (string Key, string Label)[] Rows =
    [
        ("named", "digest-named tree; retries and further roots on; dead first root"),
        ("query", "tree without the layout (`?v=`); retries and further roots on; dead first root"),
        ("plain", "tree without the layout; settings absent (one root, the live one; nothing retried)"),
    ];

    public static string Markdown(Results r)
    {
        var text = new StringBuilder();
        text.AppendLine("## A field run: faults, an edge and a revert").AppendLine();
        if (r.Value(File, "devices") is not { } devices)
        {
            text.AppendLine("Not measured in this run (`dotnet bench/HotBag.Bench/bin/Release/net10.0/HotBag.Bench.dll field`).").AppendLine();
            return text.ToString();
        }
        string N(string key, string format = "#,0") => r.Value(File, key) is { } v && !double.IsNaN(v) ? v.ToString(format, CultureInfo.InvariantCulture) : "—";
        text.AppendLine($"{N("devices")} sync components (half with an empty data directory, half on version 1) start 10 per frame on one engine loop. "
            + "Their requests go through a fault injector (every sixth second a burst of 503s with `Retry-After: 1`; otherwise, at random, 2% of "
            + "requests dropped, 1% cut after half the body, 0.5% stalled after half the body for 60 s, past the shell's 15 s idle limit) in front of Varnish "
            + "(grace 1 h, 404s kept 20 s) in front of nginx (files kept a day, `files.txt` and its record revalidated). "
            + "Version 2 is published with `hotbag-pack publish` as the first file is asked for, the injector holding the file requests "
            + "until it is out (so devices on version 1's manifest ask for its files from an origin that holds version 2's); version 3, which "
            + "reverts the module and 20 bundles to version 1's bytes (A→B→A) and adds one file, once half have completed a pass after that, "
            + "as a mirror uploads it: its new file 20 s after its manifest. A device that fails a pass starts again a second later "
            + "(stranded after 12 failed passes); one that completes starts again once the next version is out. The first resource root "
            + "of the first two rows is a port nothing listens on; the configuration names the injector as the second.").AppendLine();
        text.AppendLine("| tree and settings | devices on version 3 (newest) | corrupt files | longest wait: one pass / to version 3 (s) | requests that reached the origin | passes / failed | retries / past caches / restarts / root moves |");
        text.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var (key, label) in Rows)
            text.AppendLine($"| {label} | {N(key + ".onNewest")} of {N("devices")} | {N(key + ".corrupt")} | {N(key + ".longestPass", "0.0")} / "
                + $"{N(key + ".longestToNewest", "0.0")} | {N(key + ".originRequests")} | {N(key + ".passes")} / {N(key + ".failedPasses")} | "
                + $"{N(key + ".retries")} / {N(key + ".pastCaches")} / {N(key + ".restarts")} / {N(key + ".rootMoves")} |");
        text.AppendLine().AppendLine("Faults injected (dropped / cut / stalled / 503): "
            + string.Join("; ", Rows.Select(row => $"{row.Key} {N(row.Key + ".dropped")} / {N(row.Key + ".cut")} / {N(row.Key + ".stalled")} / {N(row.Key + ".unavailable")}"))
            + ". Corrupt files: files under a listed name whose bytes are no version's bytes for that name (a file left missing or on an "
            + "older version by a failed pass is not one). A pass's wait includes its back-offs at the dead root (four retries, 7.5–15 s) "
            + "and the idle limit of each stalled answer (15 s, the default).").AppendLine();
        return text.ToString();
    }
}
