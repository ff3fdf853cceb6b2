/*
 * Checks RoutineAdapter, which lets the engine drive a script object as an IEnumerator by finding
 * its methods by name. Some tests wrap an object through Wrap and inspect the recorded lookups;
 * others start the adaptor as a routine on a component and step the engine loop by hand. The
 * script objects come from InteropModule, whose static fields show what really ran. Each test has
 * its own module and loop, because xUnit creates a new instance of the class for each one.
 */
using System.Collections;
using System.Reflection;
using HotBag.Engine;
using HotBag.Scripting;

namespace HotBag.Shell.Tests.scripthost;

public sealed class RoutineAdapterTests : IDisposable
{
    private readonly InteropModule _module = new();
    private readonly List<string> _lookups = new();
    private readonly EngineLoop _loop = new(new HeadlessBackend(), new ManualClock());

    public void Dispose()
    {
        // The loop is shut down first, while the domain behind its routines still exists.
        _loop.Dispose();
        _module.Dispose();
    }

    /// <summary>
    /// StartRoutine is called on a component, and this empty one serves only as that starting
    /// point.
    /// </summary>
    private sealed class Owner : Component { }

    /// <summary>An adaptor whose method lookups are recorded by name.</summary>
    private RoutineAdapter.Adaptor Wrap(object scriptObject) => new(_module.Domain, scriptObject, (type, name) =>
    {
        // Recorded before the search, so a lookup that finds nothing is counted too.
        _lookups.Add(name);
        return ScriptMethods.Find(type, name, 0);
    });

    /// <summary>
    /// Advances before reading, so an enumerator that has already moved gives only the rest. It
    /// does not dispose the enumerator, and it returns only if MoveNext becomes false.
    /// </summary>
    private static List<object> Drain(IEnumerator enumerator)
    {
        var values = new List<object>();
        while (enumerator.MoveNext()) values.Add(enumerator.Current);
        return values;
    }

    [Fact]
    public void A_compiler_made_iterator_yields_through_its_explicit_getter_and_disposes_through_its_explicit_name()
    {
        var iterator = _module.Call("Routines", "Count", 3)!;
        var adaptor = Wrap(iterator);

        Assert.Equal([0, 1, 2], Drain(adaptor));
        adaptor.Dispose();

        // The C# compiler gives an iterator's Current and Dispose their full interface names. The
        // plain name is therefore tried first and the full one after it, while MoveNext is found
        // at once. Three values were read, yet each name appears once, so the result is
        // remembered.
        Assert.Equal(["MoveNext", "get_Current", "System.Collections.IEnumerator.get_Current", "Dispose", "System.IDisposable.Dispose"], _lookups);
        Assert.True((bool)_module.Static("Routines", "Finished")!, "the iterator's finally block ran");
    }

    /// <summary>
    /// The first MoveNext brings the counter to 1. Reset finds no method and leaves it there, so
    /// the rest is 2 and 3; a working Reset would have given 1, 2, 3.
    /// </summary>
    [Fact]
    public void A_hand_written_enumerator_without_Reset_or_Dispose_runs_and_ignores_both()
    {
        var adaptor = Wrap(_module.New("Ticker"));
        Assert.True(adaptor.MoveNext());
        adaptor.Reset();
        Assert.Equal([2, 3], Drain(adaptor));
        adaptor.Dispose();
        // The second call must not search again, so the lookups below hold each Dispose name only
        // once.
        adaptor.Dispose();
        Assert.Equal(1, _lookups.Count(n => n == "Reset"));
        Assert.Equal(["Dispose", "System.IDisposable.Dispose"], _lookups.Where(n => n.Contains("Dispose")));
    }

    [Fact]
    public void A_hand_written_enumerator_with_explicit_members_yields_resets_and_disposes()
    {
        var adaptor = Wrap(_module.New("ExplicitTicker"));
        Assert.Equal([10, 20, 30], Drain(adaptor));
        // The first pass ends with the counter at 4, so the second can yield 10, 20, 30 only if
        // Reset really set it back to 0.
        adaptor.Reset();
        Assert.Equal([10, 20, 30], Drain(adaptor));
        adaptor.Dispose();

        Assert.Equal(1, (int)_module.Static("ExplicitTicker", "Resets")!);
        Assert.True((bool)_module.Static("ExplicitTicker", "Disposed")!);
    }

    [Fact]
    public void A_hand_written_enumerator_with_an_explicit_MoveNext_runs_as_an_engine_routine_one_step_per_frame()
    {
        var owner = new SceneObject("Host").AddComponent<Owner>();
        var seen = (List<int>)_module.Static("ExplicitTicker", "Seen")!;
        // Seen is static and would keep numbers from any earlier run in this domain.
        seen.Clear();
        var routine = owner.StartRoutine((IEnumerator)RoutineAdapter.Instance.CreateInstance(_module.Domain, _module.New("ExplicitTicker")));
        // Starting the routine already takes the first step, before any frame.
        Assert.Equal([1], seen);
        _loop.Step(0.1);
        _loop.Step(0.1);
        Assert.Equal([1, 2, 3], seen);
        Assert.False(routine.IsDone);
        // The fourth MoveNext returns false. Only then is the routine done, one frame after its
        // last value.
        _loop.Step(0.1);
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// Ticker advances three times and then refuses twice; NoMoveNext refuses from the start.
    /// Neither the end of the sequence nor a failed search may trigger another lookup.
    /// </summary>
    [Theory]
    [InlineData("Ticker", 5, true)]
    [InlineData("NoMoveNext", 5, false)]
    public void Each_method_is_looked_up_once_even_when_it_is_missing(string type, int advances, bool found)
    {
        var adaptor = Wrap(_module.New(type));
        for (int i = 0; i < advances; i++)
        {
            bool more = adaptor.MoveNext();
            if (!found) Assert.False(more, "a class without MoveNext ends at once");
            // Current is read after each advance, even a failed one, so that its getter is
            // requested five times.
            _ = adaptor.Current;
        }
        Assert.Equal(1, _lookups.Count(n => n == "MoveNext"));
        Assert.Equal(1, _lookups.Count(n => n == "get_Current"));
    }

    /// <summary>
    /// Pairs each script class with the error expected in the log. The result of MoveNext is
    /// unboxed to bool, so a boxed 42 gives InvalidCastException and a null gives
    /// NullReferenceException. A missing MoveNext is no error, shown by null.
    /// </summary>
    public static TheoryData<string, Type?> Endings => new()
    {
        { "NoMoveNext", null },
        { "BoxedMoveNext", typeof(InvalidCastException) },
        { "NullMoveNext", typeof(NullReferenceException) },
        { "FailingMoveNext", typeof(TimeoutException) },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_whose_MoveNext_fails_or_is_missing_ends_at_once_with_its_error_logged(string type, Type? error)
    {
        using var log = new LogCapture();
        var owner = new SceneObject("Host").AddComponent<Owner>();
        var adaptor = RoutineAdapter.Instance.CreateInstance(_module.Domain, _module.New(type));

        var routine = owner.StartRoutine((IEnumerator)adaptor);
        _loop.Step(0.1);

        Assert.True(routine.IsDone);
        // The loop must also let go of the failed routine, not merely mark it done.
        Assert.Equal(0, _loop.Routines.Count);
        if (error is null)
        {
            // A missing MoveNext is still reported, but below the error level.
            Assert.Empty(log.Errors);
            Assert.Contains(log.All, line => line.Contains($"game.{type} ends at once: its class has no MoveNext"));
        }
        else Assert.Contains(log.Errors, line => line.Contains(error.Name));
    }

    /// <summary>
    /// Assert.Throws demands the exact type, so a TargetInvocationException wrapped around the
    /// script's own error would fail here.
    /// </summary>
    [Fact]
    public void Errors_of_the_script_pass_through_unchanged()
    {
        var adaptor = Wrap(_module.New("FailingMoveNext"));
        Assert.Equal("from the script", Assert.Throws<TimeoutException>(() => adaptor.MoveNext()).Message);
        Assert.Throws<InvalidCastException>(() => Wrap(_module.New("BoxedMoveNext")).MoveNext());
    }

    /// <summary>
    /// Same timing as for the hand-written enumerator: Count(3) adds 0 on starting, 1 and 2 in the
    /// next two frames, and ends in the third.
    /// </summary>
    [Fact]
    public void A_script_iterator_runs_as_an_engine_routine_one_step_per_frame()
    {
        var owner = new SceneObject("Host").AddComponent<Owner>();
        var seen = (List<int>)_module.Static("Routines", "Seen")!;
        var routine = owner.StartRoutine((IEnumerator)RoutineAdapter.Instance.CreateInstance(_module.Domain, _module.Call("Routines", "Count", 3)!));
        Assert.Equal([0], seen);
        _loop.Step(0.1);
        _loop.Step(0.1);
        Assert.Equal([0, 1, 2], seen);
        Assert.False(routine.IsDone);
        _loop.Step(0.1);
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// Named overrides ToString itself, and Ticker has no override, so its class name is used.
    /// HostText inherits an override from Exception, which is a host class, so that one is passed
    /// over in favour of the class name.
    /// </summary>
    [Theory]
    [InlineData("Named", "named routine")]
    [InlineData("Ticker", "game.Ticker")]
    [InlineData("HostText", "game.HostText")]
    public void The_text_form_is_the_scripts_own_override_or_else_the_script_class_name(string type, string expected)
    {
        var scriptObject = _module.New(type);
        Assert.Equal(expected, Wrap(scriptObject).ToString());
        // Confirms that the inherited Exception text differs from the class name, so the case
        // above can tell the two apart.
        if (type == "HostText") Assert.NotEqual(expected, scriptObject.ToString());
    }

    [Fact]
    public void The_adaptor_answers_its_four_queries_and_registers_for_its_three_interfaces()
    {
        var adapter = RoutineAdapter.Instance;
        Assert.Null(adapter.BaseType);
        Assert.Equal([typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)], adapter.BaseTypes);
        Assert.Equal(typeof(RoutineAdapter.Adaptor), adapter.AdaptorType);
        var ticker = _module.New("Ticker");
        var made = Assert.IsType<RoutineAdapter.Adaptor>(adapter.CreateInstance(_module.Domain, ticker));
        Assert.Same(ticker, made.Instance);
        Assert.Same(_module.Domain, made.AppDomain);

        // Registration covers each of the three interfaces, after which the domain can wrap a
        // script object by itself.
        adapter.RegisterIn(_module.Domain);
        Assert.All(adapter.BaseTypes, t => Assert.True(_module.Domain.Adaptors.IsRegistered(t)));
        Assert.True(_module.Domain.Adaptors.TryAdapt(ticker, typeof(IEnumerator), out var adapted));
        Assert.Same(ticker, ((IAdaptedInstance)adapted).Instance);
        // The earlier adaptor was never advanced, so the shared ticker still starts at 1.
        Assert.Equal([1, 2, 3], Drain((IEnumerator)adapted));
    }

    /// <summary>
    /// Reads the private fields by reflection, so renaming one breaks this test even if behaviour
    /// stays the same. Further fields are allowed.
    /// </summary>
    [Fact]
    public void The_adaptor_keeps_its_lookup_state_in_the_named_fields()
    {
        var fields = typeof(RoutineAdapter.Adaptor).GetFields(BindingFlags.Instance | BindingFlags.NonPublic).Select(f => f.Name).ToHashSet();
        foreach (var name in new[] { "instance", "appdomain", "mCurrentMethod", "mCurrentMethodGot", "mDisposeMethod", "mDisposeMethodGot",
                     "mMoveNextMethod", "mMoveNextMethodGot", "mResetMethod", "mResetMethodGot" })
            Assert.Contains(name, fields);
    }
}
