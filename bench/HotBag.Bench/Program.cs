using BenchmarkDotNet.Running;
using HotBag.Bench.Sync;

// Whole-process sync benchmarks run outside BenchmarkDotNet: "sync" measures, "sync-client" is its measured process.
return args.FirstOrDefault() switch
{
    "sync" => SyncBench.Run(args.Skip(1).ToArray()),
    "sync-client" => SyncClient.Run(args.Skip(1).ToArray()),
    _ => RunBenchmarks(args),
};

static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(SyncBench).Assembly).Run(args);
    return 0;
}
