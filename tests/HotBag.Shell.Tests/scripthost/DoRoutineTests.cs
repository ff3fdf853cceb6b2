/*
 * Checks how ILManager.DoRoutine runs enumerators that come from a script module and from the host
 * itself. Load writes the compiled module to the debug directory, initializes the host and clears
 * the messages, so a test sees only what its own routine reports. A module enumerator is driven by
 * member name through an adaptor, a host enumerator directly, and both advance with the loop's
 * frames. The final test watches set-up through the static registration events.
 */
using System.Collections;
using HotBag.Engine;
using HotBag.Scripting;
using HotBag.Testing;

namespace HotBag.Shell.Tests.scripthost;

public class DoRoutineTests : ScriptHostFixture
{
    /// <summary>
    /// ByName has two versions of MoveNext that report different texts, so the messages reveal
    /// which one was called. The public version counts up and returns false at 3, giving three
    /// messages in all; the explicit one would end the routine after a single "through the
    /// interface".
    /// </summary>
    private const string Source = """
        using System;
        using System.Collections;
        using HotBag.Engine;
        using HotBag.Shell;

        namespace hotfix
        {
            public static class HotFix
            {
                public static void start() { }

                public static void Run() { ILManager.Instance.DoRoutine(new ByName()); }
            }

            // The host's interface calls go to the explicit members; calls by name go to the public ones.
            public class ByName : IEnumerator
            {
                private int _n;
                public object Current { get { return _n; } }
                public bool MoveNext() { _n++; GameCommon.showmsg("by name " + _n); return _n < 3; }
                object IEnumerator.Current { get { return -1; } }
                bool IEnumerator.MoveNext() { GameCommon.showmsg("through the interface"); return false; }
                void IEnumerator.Reset() { }
            }
        }
        """;

    /// <summary>
    /// Compiled once for the whole class and written out again by each Load. It references the
    /// assemblies of SceneObject and GameCommon because the source uses types from both.
    /// </summary>
    private static readonly CompiledModule Module = ModuleCompiler.Compile(ModuleContract.ModuleName, Source,
        typeof(SceneObject).Assembly, typeof(GameCommon).Assembly);

    private void Load()
    {
        Module.WriteTo(DebugDirectory);
        Host.InitializeIL(true);
        Assert.Equal(111, Host.info.state);
        // Drops whatever was reported while loading, so the tests can compare the complete list.
        Messages.Clear();
    }

    [Fact]
    public void A_module_enumerator_runs_through_the_adaptor_one_step_per_frame()
    {
        Load();
        Host.appdomain!.Invoke("hotfix.HotFix", "Run", null);
        // The first step runs inside DoRoutine itself, before any frame has passed.
        Assert.Equal(["by name 1"], Messages);
        Frame();
        Frame();
        // The second frame already brings "by name 3" and a false result; this one shows that a
        // finished routine is not stepped again.
        Frame();
        Assert.Equal(["by name 1", "by name 2", "by name 3"], Messages);
        Assert.Equal(0, Loop.Routines.Count);
    }

    /// <summary>
    /// Each yield return null gives up the rest of the frame, so "one" is added on starting, "two"
    /// after one frame and "three" after two.
    /// </summary>
    private static IEnumerator HostSteps(List<string> seen)
    {
        seen.Add("one");
        yield return null;
        seen.Add("two");
        yield return null;
        seen.Add("three");
    }

    [Fact]
    public void A_host_enumerator_runs_as_it_is_and_routines_end_with_the_host()
    {
        Load();
        var seen = new List<string>();
        Host.DoRoutine(HostSteps(seen));
        Frame();
        Assert.Equal(["one", "two"], seen);
        // Only the host component is destroyed here, not its scene object. That is enough to end
        // its routines: "three" is not added in the next frame and the loop holds no routine.
        EngineObject.DestroyImmediate(Host);
        Frame();
        Assert.Equal(["one", "two"], seen);
        Assert.Equal(0, Loop.Routines.Count);
    }

    [Fact]
    public void Set_up_registers_the_routine_adaptor_before_the_three_converters()
    {
        var seen = new List<string>();
        // Both callbacks read the registries while set-up is running. The first must see
        // IEnumerator registered and 0 converters, the second exactly 3 converters, which fixes
        // the order of the two steps.
        Action<AdaptorRegistry> adaptors = r => seen.Add($"adaptors {r.IsRegistered(typeof(IEnumerator))} converters {Host.appdomain!.DelegateConverters.Count}");
        Action<DelegateConverterRegistry> converters = r => seen.Add($"converters {r.Count} {r.IsRegistered(typeof(UiAction))} {r.IsRegistered(typeof(UiAction<float>))} {r.IsRegistered(typeof(UiAction<bool>))}");
        ScriptHostSetup.RegisterAdaptors += adaptors;
        ScriptHostSetup.RegisterDelegateConverters += converters;
        try { Load(); }
        finally
        {
            ScriptHostSetup.RegisterAdaptors -= adaptors;
            ScriptHostSetup.RegisterDelegateConverters -= converters;
        }
        Assert.Equal(["adaptors True converters 0", "converters 3 True True True"], seen);
        Assert.All(RoutineAdapter.Instance.BaseTypes, t => Assert.True(Host.appdomain!.Adaptors.IsRegistered(t)));
    }
}
