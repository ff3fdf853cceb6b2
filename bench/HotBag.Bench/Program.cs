using BenchmarkDotNet.Running;
using HotBag.Bench.Report;
using HotBag.Bench.Sync;
using HotBag.Bench.Window;

// Whole-process benchmarks run outside BenchmarkDotNet: "sync", "digest", "transfer", "scale" and "link" (over a delayed link, root) measure bench/HotBag.SyncClient's processes;
// "edge" runs 200 devices through Varnish in front of nginx across a publish; "field" runs 200 devices through a
// fault injector, Varnish and nginx with a dead first root across publishes that revert files; "patch" measures changed files sent as patches;
// "sprites" draws in a window (run it under Xvfb); "reload" times live reload in the watching player; "report" builds docs/benchmarks.md from a folder of results;
// "precompiled ASSEMBLY" exits 0 when the assembly carries precompiled code.
return args.FirstOrDefault() switch
{
    "sync" => SyncBench.Run(args.Skip(1).ToArray()),
    "transfer" => TransferBench.Run(args.Skip(1).ToArray()),
    "scale" => ScaleBench.Run(args.Skip(1).ToArray()),
    "link" => LinkBench.Run(args.Skip(1).ToArray()),
    "digest" => DigestCheckBench.Run(args.Skip(1).ToArray()),
    "edge" => EdgeCrowdBench.Run(args.Skip(1).ToArray()),
    "field" => FieldRunBench.Run(args.Skip(1).ToArray()),
    "patch" => PatchBench.Run(args.Skip(1).ToArray()),
    "sprites" => SpriteDrawBench.Run(args.Skip(1).ToArray()),
    "reload" => HotBag.Bench.Scripting.LiveReloadBench.Run(args.Skip(1).ToArray()),
    "report" => MarkdownReport.Run(args.Skip(1).ToArray()),
    "precompiled" => args.Length == 2 && MeasuredPrograms.IsPrecompiled(args[1]) ? 0 : 1,
    _ => RunBenchmarks(args),
};

static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(SyncBench).Assembly).Run(args);
    return 0;
}
