/*
 * Turns the results folder of one fuzzing campaign into a Markdown page. Write loads each target's
 * fuzzer_stats through AflStats and its replay.json through ReplaySummary, builds the prose, one
 * table row per target and the list of findings in memory, and writes the page in one go at the
 * end. Missing files don't stop it: absent statistics show as "n/a" and an absent replay as "not
 * replayed". The fuzzers and the replays therefore have to run first for their numbers to appear.
 */
using System.Globalization;
using System.Text;

namespace HotBag.Fuzz;

/// <summary>Writes docs/fuzzing.md from one campaign's fuzzer statistics and replay summaries.</summary>
public static class FuzzReport
{
    /// <summary>
    /// The order of targets is the order of the table's rows, and minutes is only printed, so it
    /// stays text and is not checked as a number.
    /// </summary>
    public static void Write(IReadOnlyList<FuzzTarget> targets, string results, string minutes, string output)
    {
        // Loaded for all targets before any text is built, because the introduction needs the
        // latest time among them. "default" is the folder afl-fuzz uses for a fuzzer started
        // without an instance name.
        var stats = targets.ToDictionary(t => t.Name, t => AflStats.Load(Path.Combine(results, t.Name, "afl", "default", "fuzzer_stats")));
        // A target without statistics yields "n/a", which fails to parse and counts as 0, so times
        // of 1700000000 and "n/a" give 1700000000. DefaultIfEmpty keeps Max from throwing when
        // there are no targets.
        var ended = stats.Values.Select(s => long.TryParse(s.Get("last_update"), out long at) ? at : 0).DefaultIfEmpty().Max();
        // Zero means that no target had a usable time; the page then carries the current time.
        var date = ended > 0 ? DateTimeOffset.FromUnixTimeSeconds(ended).UtcDateTime : DateTime.UtcNow;
        var text = new StringBuilder();
        // With two dollar signs only doubled braces are filled in. The blank line before the
        // closing quotes matters: it leaves a line break after the table's header, so the first
        // row starts on its own line. The core count is that of the machine writing the report.
        text.Append($$"""
            # Fuzzing the decoders

            Every decoder that reads outside input has a coverage-guided fuzzing target: `fuzz/run.sh
            [MINUTES]` builds the harness (`fuzz/HotBag.Fuzz`), instruments the engine, the shell, the
            bundle library and the binary stream decoder the save store reads with, and runs each
            target under afl-fuzz for MINUTES minutes (at most six at once). It is not part of
            `./test.sh` or CI.

            This page comes from the last run ({{minutes}} minutes per target, on a machine of
            {{Environment.ProcessorCount}} cores shared with other work); its fuzzers' statistics were
            last written at {{date:yyyy-MM-dd HH:mm}} UTC.

            ## Method

            - **Targets.** Each target decodes one input the way the shell does, as deep as the shell
              goes (a bundle is opened and every object in it decoded; a save is read back into its
              records). The decoder's documented refusal (its error, or its null) is a normal outcome;
              any other exception is a crash, and so is a process that dies (out of memory, stack overflow).
            - **Memory.** Each input's decode is measured by the bytes it allocates on its thread
              (`GC.GetAllocatedBytesForCurrentThread`), which bound its peak heap use from above, and
              compared with the budget the decoder's doc comment states (a multiple of the input's
              length plus a fixed amount). An input over its budget is recorded as a crash. The fuzzing
              processes also run under a GC heap hard limit (`DOTNET_GCHeapHardLimit`, 512 MiB).
            - **Hangs.** afl-fuzz's time limit of 2 s per input.
            - **Seeds.** The sample content built by `scripts/build-sample.sh` (bundles, pictures,
              manifests, boot file, configuration, sprite side files), the tests' fixtures (the inputs
              found before, a recorded tone) and inputs made by the system's own writers (save
              records, small bundles, pictures and map templates, answer heads); each target also
              hands afl-fuzz a dictionary of its format's words.
            - **Coverage.** Paths are counted in the instrumented assemblies only: the runtime's own
              JSON reader is not among them, so the targets of JSON formats find few paths however
              long they run.
            - **Replay.** After the run every input the fuzzer kept (its queue, crashes and hangs) is
              decoded again outside the fuzzer; the memory columns come from that replay. "Peak resident"
              is the replay process's high-water mark, runtime included.
            - **A finding.** afl-fuzz keeps it under `build/fuzz/results/TARGET/afl/default/crashes` (or
              `hangs`). `dotnet build/fuzz/plain/HotBag.Fuzz.dll replay TARGET out.json FOLDER` decodes
              the folder's files again and says what each did; `... fixture TARGET INPUT OUTPUT` writes
              the bytes the decoder reads for an input, which is what a test fixture holds (the found
              bundles and pictures are in `tests/HotBag.Shell.Tests/Content/Found`).

            ## Results

            | target | reads | executions | paths | crashes | hangs | budget | most allocated (its input) | largest share of budget | peak resident |
            | --- | --- | ---: | ---: | ---: | ---: | --- | ---: | ---: | ---: |

            """);
        // Collected while the rows are written, since the findings come after the finished table.
        var findings = new List<string>();
        foreach (var target in targets)
        {
            var replay = ReplaySummary.Load(Path.Combine(results, target.Name, "replay.json"));
            var s = stats[target.Name];
            // Where two keys are given, the first one present wins. Both outcomes of the replay
            // check must fill the last three columns and end the line, which is why "not replayed"
            // is followed by two empty cells.
            text.Append($"| {target.Name} | {target.Description} | {s.Get("execs_done")} | {s.Get("corpus_count", "paths_total")} | ")
                .Append($"{s.Get("saved_crashes", "unique_crashes")} | {s.Get("saved_hangs", "unique_hangs")} | {target.Budget} | ")
                .Append(replay is null
                    ? "not replayed | | |\n"
                    : $"{Size(replay.MostAllocatedBytes)} ({Size(replay.MostAllocatedInputBytes)}) | {replay.LargestBudgetShare.ToString("P1", CultureInfo.InvariantCulture)} | {Size(replay.PeakResidentBytes)} |\n");
            if (replay is not null) findings.AddRange(replay.Findings.Select(f => $"- {target.Name}: {f}"));
        }
        text.Append("\n## Findings of this run\n\n");
        // This list is drawn from the replays alone; the crash and hang counts that afl-fuzz
        // reports appear only in the table.
        text.Append(findings.Count == 0 ? "None: no input crashed, hung or went over its budget.\n" : string.Join("\n", findings) + "\n");
        File.WriteAllText(output, text.ToString());
    }

    /// <summary>
    /// Switches unit at ten of the next one, so rounding down still leaves two digits: 10239 stays
    /// "10239 B", 10240 becomes "10 KiB" and 10485760 becomes "10 MiB". Negative values are the -1
    /// that Replay stores when the peak is unknown.
    /// </summary>
    private static string Size(long bytes) => bytes switch
    {
        < 0 => "unknown",
        < 10 << 10 => $"{bytes} B",
        < 10 << 20 => $"{bytes >> 10} KiB",
        _ => $"{bytes >> 20} MiB",
    };
}

/// <summary>The "key : value" lines of afl-fuzz's fuzzer_stats file.</summary>
public sealed class AflStats(Dictionary<string, string> values)
{
    /// <summary>
    /// Splits at the first colon only, so a value may hold colons itself: "afl_banner : a:b" gives
    /// "a:b". Lines without a colon are dropped, a repeated key throws, and a missing file gives an
    /// empty set.
    /// </summary>
    public static AflStats Load(string path) => new(File.Exists(path)
        ? File.ReadLines(path).Select(l => l.Split(':', 2)).Where(p => p.Length == 2)
            .ToDictionary(p => p[0].Trim(), p => p[1].Trim())
        : []);

    /// <summary>The first of the keys present (afl releases renamed some), or "n/a".</summary>
    public string Get(params string[] keys) =>
        keys.Select(k => values.GetValueOrDefault(k)).FirstOrDefault(v => v is not null) ?? "n/a";
}
