using BenchmarkDotNet.Running;
using HotBag.Bench.Sync;
using HotBag.Bench.Window;

// Whole-process benchmarks run outside BenchmarkDotNet: "sync" measures, "sync-client" is its measured process;
// "sprites" draws in a window (run it under Xvfb).
return args.FirstOrDefault() switch
{
    "sync" => SyncBench.Run(args.Skip(1).ToArray()),
    "sync-client" => SyncClient.Run(args.Skip(1).ToArray()),
    "sprites" => SpriteDrawBench.Run(args.Skip(1).ToArray()),
    _ => RunBenchmarks(args),
};

static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(SyncBench).Assembly).Run(args);
    return 0;
}
