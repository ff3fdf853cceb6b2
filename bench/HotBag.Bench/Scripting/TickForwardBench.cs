using System.Reflection;
using BenchmarkDotNet.Attributes;
using HotBag.Scripting;
using HotBag.Shell;
using HotBag.Testing;

namespace HotBag.Bench.Scripting;

/// <summary>
/// What the script host adds to one frame tick: forwarding through its prepared call and
/// invocation context, marked on the watchdog, against calling a delegate bound to the same
/// module method directly, and against the prepared call without the watchdog (what the
/// watchdog itself costs).
/// </summary>
public class TickForwardBench
{
    private ScriptDomain _domain = null!;
    private ModuleTicks _ticks = null!;
    private Action _direct = null!;
    private ScriptCall _prepared = null!;
    private ModuleWatchdog _watchdog = null!;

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
        _watchdog = ModuleWatchdog.Start(5);
        _ticks.Bind(_domain, type, _watchdog);
        var update = ScriptMethods.Find(type, "Update", 0)!;
        _direct = update.CreateDelegate<Action>();
        _prepared = _domain.Prepare(update);
    }

    // Many calls per measured operation keep the harness's own overhead out of a nanosecond figure.
    private const int Calls = 1000;

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void DirectDelegate()
    {
        for (int i = 0; i < Calls; i++) _direct();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void PreparedCallUnwatched()
    {
        for (int i = 0; i < Calls; i++)
        {
            using var context = _prepared.Begin();
            context.Invoke();
        }
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void ForwardedFrameTick()
    {
        for (int i = 0; i < Calls; i++) _ticks.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _watchdog.Dispose();
        _domain.Dispose();
    }
}
