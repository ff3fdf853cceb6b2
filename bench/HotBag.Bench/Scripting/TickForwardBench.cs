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

    [Benchmark(Baseline = true)]
    public void DirectDelegate() => _direct();

    [Benchmark]
    public void ForwardedFrameTick() => _ticks.Frame();

    [GlobalCleanup]
    public void Cleanup() => _domain.Dispose();
}
