using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag.Bench.Bundles;

/// <summary>The first load of one template from a 50 MiB bundle of 1,000 objects, right after
/// the loader is pointed at its directory, against reading the same file whole. The file sits
/// in the operating system's cache on both sides, and both sides keep what they read until the
/// next read replaces it (the open bundles keep their bytes), so both pay the same for memory.</summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 30, invocationCount: 1)]
[MemoryDiagnoser]
public class BundleColdLoadBench
{
    private BigBundle _files = null!;
    private byte[]? _kept;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _files = new BigBundle();
        _kept = File.ReadAllBytes(_files.BundlePath);
    }

    [IterationSetup(Target = nameof(LoadTemplateCold))]
    public void EmptyTheCache() => RES.Initialize(_files.Url);

    [Benchmark(Baseline = true)]
    public int ReadAllBytes()
    {
        _kept = File.ReadAllBytes(_files.BundlePath);
        return _kept.Length;
    }

    [Benchmark]
    public EngineObject? LoadTemplateCold() => RES.LoadTemplate("big", "Hero") ?? throw new InvalidOperationException("no template");

    [GlobalCleanup]
    public void Cleanup() => _files.Dispose();
}

/// <summary>A load of a template whose bundle is already in the loader's cache.</summary>
[MemoryDiagnoser]
public class BundleCachedLoadBench
{
    private BigBundle _files = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _files = new BigBundle();
        RES.Initialize(_files.Url);
        if (RES.LoadTemplate("big", "Hero") is null) throw new InvalidOperationException("no template");
    }

    [Benchmark]
    public EngineObject? LoadTemplateCached() => RES.LoadTemplate("big", "Hero");

    [GlobalCleanup]
    public void Cleanup() => _files.Dispose();
}
