using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using HotBag.Engine;

namespace HotBag.Bench.Engine;

/// <summary>The loop's own cost per frame: 10,000 components with an empty frame tick,
/// against a plain loop of the same number of virtual calls. Both empty bodies are kept out of
/// line, so each side pays for real calls, as it would with any tick that does work.</summary>
[MemoryDiagnoser]
public class LoopOverheadBench
{
    private const int Count = 10_000;
    private EngineLoop _loop = null!;
    private ManualClock _clock = null!;
    private Ticker[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _clock = new ManualClock();
        _loop = new EngineLoop(new HeadlessBackend(), _clock);
        var root = new SceneObject("root");
        for (int i = 0; i < Count; i++) root.AddComponent<EmptyTick>();
        _loop.Time.FixedDelta = 1000; // measure frame ticks, not fixed steps
        _loop.RunFrame();
        _plain = Enumerable.Range(0, Count).Select(_ => (Ticker)new PlainTicker()).ToArray();
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualCalls()
    {
        var items = _plain;
        for (int i = 0; i < items.Length; i++) items[i].Tick();
    }

    [Benchmark]
    public void EngineFrame()
    {
        _clock.Advance(1.0 / 60);
        _loop.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    public sealed class EmptyTick : Component
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        protected override void FrameTick() { }
    }

    public abstract class Ticker { public abstract void Tick(); }
    public sealed class PlainTicker : Ticker
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public override void Tick() { }
    }
}
