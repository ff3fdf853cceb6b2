using HotBag.Engine;
using HotBag.Fuzz;
using SharpFuzz;

// The fuzzing harness (see docs/fuzzing.md; fuzz/run.sh drives it):
//   HotBag.Fuzz list                           the targets, one a line
//   HotBag.Fuzz run TARGET                     the fuzzing loop under afl-fuzz (input on stdin)
//   HotBag.Fuzz seeds TARGET SAMPLE_DIR OUT    writes the target's starting inputs into OUT
//   HotBag.Fuzz dictionary TARGET OUT.dict     writes the target's format words for afl-fuzz (none: no file)
//   HotBag.Fuzz fixture TARGET IN OUT          writes the bytes the decoder reads for an input (for a test)
//   HotBag.Fuzz replay TARGET OUT.json DIR...  decodes every file of the folders and sums up
//   HotBag.Fuzz report RESULTS_DIR MINUTES OUT.md
// Exit 64 for a usage error.

// Decoders log what they refuse; at millions of inputs that is only noise. Under afl-fuzz no
// instrumented code may run before the fuzzing loop, so the loop's first input does this there.
static void Quiet() => Log.SetSinks();
if (args is not ["run", ..]) Quiet();
var targets = FuzzTargets.All.ToDictionary(t => t.Name);
FuzzTarget? Target(string name) => targets.GetValueOrDefault(name);

switch (args)
{
    case ["list"]:
        foreach (var t in FuzzTargets.All) Console.WriteLine(t.Name);
        return 0;
    case ["run", var name] when Target(name) is { } target:
        bool quiet = false;
        Fuzzer.OutOfProcess.Run(stream =>
        {
            if (!quiet)
            {
                quiet = true;
                Quiet();
            }
            var trial = Trial.Run(target, ReadAll(stream));
            if (trial.IsFinding) throw new FuzzFindingException(trial);
        });
        return 0;
    case ["seeds", var name, var samples, var output] when Target(name) is { } target:
        Console.WriteLine($"{name}: {Seeds.Write(target, samples, output)} seeds");
        return 0;
    case ["dictionary", var name, var output] when Target(name) is { } target:
        Console.WriteLine($"{name}: {FuzzDictionary.Write(target, output)} tokens");
        return 0;
    case ["fixture", var name, var input, var output] when Target(name) is { } target:
        File.WriteAllBytes(output, target.DecoderBytes(File.ReadAllBytes(input)));
        return 0;
    case ["replay", var name, var json, .. var folders] when Target(name) is { } target && folders.Length > 0:
        var summary = Replay.Run(target, folders);
        summary.Save(json);
        Console.WriteLine(summary.OneLine());
        return summary.Findings.Count == 0 ? 0 : 1;
    case ["report", var results, var minutes, var output]:
        FuzzReport.Write(FuzzTargets.All, results, minutes, output);
        return 0;
    default:
        Console.Error.WriteLine("usage: HotBag.Fuzz list | run TARGET | seeds TARGET SAMPLE_DIR OUT | dictionary TARGET OUT.dict | fixture TARGET IN OUT | replay TARGET OUT.json DIR... | report RESULTS MINUTES OUT.md");
        Console.Error.WriteLine("targets: " + string.Join(", ", targets.Keys));
        return 64;
}

static byte[] ReadAll(Stream stream)
{
    using var copy = new MemoryStream();
    stream.CopyTo(copy);
    return copy.ToArray();
}
