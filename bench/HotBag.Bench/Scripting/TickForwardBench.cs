using System.Reflection;
using BenchmarkDotNet.Attributes;
using HotBag.Scripting;
using HotBag.Shell;
using HotBag.Testing;

namespace HotBag.Bench.Scripting;

/// <summary>
/// What the script host adds to one frame tick: forwarding through its prepared call and
/// invocation context, against calling a delegate bound to the same module method directly.
/// </summary>
public class TickForwardBench
{
    private ScriptDomain _domain = null!;
    private ModuleTicks _ticks = null!;
    private Action _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        var module = ModuleCompiler.Compile("tessinhot", """
            namespace hotfix
            {
                public static class HotFix
                {
                    public static int Frames;
                    public static void Update() { Frames++; }
                }
            }
            """);
        _domain = new ScriptDomain();
        _domain.LoadAssembly(new MemoryStream(module.Image), new MemoryStream(module.Symbols));
        var type = _domain.LoadedTypes["hotfix.HotFix"];
        _ticks = new ModuleTicks();
        _ticks.Bind(_domain, type);
        _direct = ScriptMethods.Find(type, "Update", 0)!.CreateDelegate<Action>();
    }

    // Many calls per measured operation keep the harness's own overhead out of a nanosecond figure.
    private const int Calls = 1000;

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void DirectDelegate()
    {
        for (int i = 0; i < Calls; i++) _direct();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void ForwardedFrameTick()
    {
        for (int i = 0; i < Calls; i++) _ticks.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _domain.Dispose();
}
