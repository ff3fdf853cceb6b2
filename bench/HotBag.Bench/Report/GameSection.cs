/*
 * Builds a Markdown table that sets the windowed run's phase means beside the headless run's, from
 * the result files "game" and "game-headless".
 */
using System.Text;

namespace HotBag.Bench.Report;

/// <summary>The page's section on the sample game's full frame split into the loop's phases ("game", "game-headless").</summary>
public static class GameSection
{
    public static string Markdown(Results r)
    {
        var text = new StringBuilder();
        text.AppendLine("## The sample game's frame by phase").AppendLine();
        // One windowed figure stands for the whole section: without it a note on how to measure
        // replaces the table, even if headless results exist.
        if (r.Value("game", "own.medianMs") is null)
        {
            text.AppendLine("Not measured in this run (`scripts/with-xvfb.sh dotnet bench/HotBag.GameBench/bin/Release/net10.0/HotBag.GameBench.dll`).").AppendLine();
            return text.ToString();
        }
        text.AppendLine("200 monsters and 500 shots, mean milliseconds a frame over the frames of the driver-timed scenario; "
            + "\"inside raylib and the driver\" sums the wall time of every drawing call into raylib, the swap of the frame included, "
            + "and the engine's own work is the rest of the frame.").AppendLine();
        text.AppendLine("| phase | window | headless |");
        text.AppendLine("|---|---|---|");
        // A missing figure becomes a dash, so a run without the headless file still gets its
        // table.
        string Ms(string file, string key) => r.Value(file, key) is { } v ? Format.Digits(v) : "—";
        // The phase name is both the row label and part of the result key, so a name that differs
        // from the file's shows dashes.
        foreach (var phase in PlayerFigures.Phases)
            text.AppendLine($"| {phase} | {Ms("game", $"phase.{phase}.meanMs")} | {Ms("game-headless", $"phase.{phase}.meanMs")} |");
        text.AppendLine($"| engine's own work (all but raylib and the driver) | {Ms("game", "own.meanMs")} | {Ms("game-headless", "own.meanMs")} |");
        text.AppendLine($"| the frame with the drawing calls timed, median | {Ms("game", "split.medianMs")} | {Ms("game-headless", "split.medianMs")} |");
        // Compared with the row above, this shows the cost of timing the drawing calls.
        text.AppendLine($"| the frame untimed, median (what the timing costs) | {Ms("game", "full.medianMs")} | {Ms("game-headless", "full.medianMs")} |").AppendLine();
        return text.ToString();
    }
}
