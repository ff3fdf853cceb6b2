/*
 * Exercises a script domain through the probe module: finding types and methods, calling them by
 * name or through a prepared call, loading further modules, and disposal. Module code reports back
 * through the thread-static fields of HostProbe, which the constructor and Dispose reset around
 * each test. ActiveCalls is checked after failing calls, because a call left open would keep a
 * disposed domain from unloading.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using HotBag.Testing;

namespace HotBag.Scripting.Tests;

public sealed class ScriptDomainTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own domain and the
    /// module's Ticks starts at zero.
    /// </summary>
    private readonly ScriptDomain _domain = ProbeModule.LoadInto(new ScriptDomain());

    public ScriptDomainTests() => HostProbe.Calls = new();

    public void Dispose()
    {
        // The field is static to the thread and would otherwise run one test's callback in a later
        // test.
        HostProbe.OnCall = null;
        _domain.Dispose();
    }

    [Fact]
    public void Types_are_found_by_exact_full_name_only()
    {
        Assert.Equal("probe.Entry", _domain.LoadedTypes["probe.Entry"].FullName);
        // Nested types use the reflection form of the name, with a plus sign.
        Assert.True(_domain.LoadedTypes.Contains("probe.Entry+Nested"));
        Assert.Contains("\"probe.entry\"", Assert.Throws<KeyNotFoundException>(() => _domain.LoadedTypes["probe.entry"]).Message);
        Assert.Throws<KeyNotFoundException>(() => _domain.LoadedTypes["Entry"]);
    }

    [Theory]
    [InlineData("Pick", 0, "Pick()")]
    [InlineData("Pick", 2, "Pick(System.String, Int32)")]
    [InlineData("Inherited", 1, "Inherited(Int32)")]
    [InlineData("OnInstance", 0, "OnInstance()")]
    [InlineData("Pick", 3, null)]
    [InlineData("Tick", 1, null)]
    [InlineData("pick", 0, null)]
    public void Methods_are_found_by_name_and_parameter_count_including_inherited(string name, int count, string? expected)
    {
        var method = ScriptMethods.Find(_domain.LoadedTypes["probe.Entry"], name, count);
        // Writes the match as text so that one string checks both name and overload: Pick with two
        // parameters gives "Pick(System.String, Int32)". A null result means nothing matched by
        // count or by exact case.
        Assert.Equal(expected, method is null ? null : $"{method.Name}({string.Join(", ", method.GetParameters().Select(p => p.ParameterType.Name == "String" ? "System.String" : p.ParameterType.Name))})");
    }

    [Fact]
    public void Invoke_by_name_picks_the_overload_by_argument_count_and_skips_missing_methods()
    {
        Assert.Equal("none", _domain.Invoke("probe.Entry", "Pick", null));
        Assert.Equal("one:a", _domain.Invoke("probe.Entry", "Pick", null, "a"));
        Assert.Equal("two:b7", _domain.Invoke("probe.Entry", "Pick", null, "b", 7));
        Assert.Equal("base:3", _domain.Invoke("probe.Entry", "Inherited", null, 3));
        // A missing method is skipped and gives null, whereas a missing type raises.
        Assert.Null(_domain.Invoke("probe.Entry", "Absent", null, "x"));
        Assert.Throws<KeyNotFoundException>(() => _domain.Invoke("probe.Missing", "Pick", null));
    }

    [Fact]
    public void Invoke_by_name_raises_at_the_call_for_a_bad_argument_and_passes_module_errors_unwrapped()
    {
        // The overload is chosen by count alone: one argument selects Pick(string), and the
        // integer 12 then fails to bind to it.
        Assert.Throws<ArgumentException>(() => _domain.Invoke("probe.Entry", "Pick", null, 12));
        // Assert.Throws accepts only the exact type, so a TargetInvocationException around the
        // module's error would fail here.
        var error = Assert.Throws<InvalidOperationException>(() => _domain.Invoke("probe.Entry", "Fail", null));
        Assert.Equal("from the module", error.Message);
        Assert.Equal(0, _domain.ActiveCalls);
    }

    [Fact]
    public void Module_references_to_a_registered_host_assembly_resolve_to_the_host_copy()
    {
        Assert.True(_domain.IsHostAssembly(typeof(HostProbe).Assembly.GetName().Name!));
        // A second copy of the host assembly would give a different Type object, and its Record
        // calls would not reach the list checked below.
        Assert.Same(typeof(HostProbe), _domain.Invoke("probe.Entry", "HostType", null));
        _domain.Invoke("probe.Entry", "Tick", null);
        Assert.Equal(["tick"], HostProbe.Calls);
    }

    [Fact]
    public void A_hot_call_runs_the_method_through_its_context_and_closes_it_even_when_the_method_raises()
    {
        var entry = _domain.LoadedTypes["probe.Entry"];
        var tick = _domain.Prepare(ScriptMethods.Find(entry, "Tick", 0)!);
        Assert.Same(tick, _domain.Prepare(tick.Method));
        for (int i = 0; i < 3; i++)
        {
            // The context is disposed at the end of each pass, so the count is 1 every time and
            // does not climb to 3.
            using var context = tick.Begin();
            Assert.Equal(1, _domain.ActiveCalls);
            context.Invoke();
        }
        Assert.Equal(["tick", "tick", "tick"], HostProbe.Calls);

        var counted = _domain.Prepare(ScriptMethods.Find(entry, "Counted", 0)!);
        using (var context = counted.Begin()) context.Invoke();
        // Three Tick calls and one Counted call each add one to the same static field, which gives
        // 4.
        Assert.Equal(4, (int)entry.GetField("Ticks")!.GetValue(null)!);

        var fail = _domain.Prepare(ScriptMethods.Find(entry, "Fail", 0)!);
        // The using statement disposes the context while the exception leaves the lambda, which
        // brings ActiveCalls back to 0.
        Assert.Throws<InvalidOperationException>(() => { using var context = fail.Begin(); context.Invoke(); });
        Assert.Equal(0, _domain.ActiveCalls);
    }

    [Theory]
    [InlineData("OnInstance", 0, typeof(TargetException))]
    [InlineData("Pick", 1, typeof(TargetParameterCountException))]
    public void A_hot_call_to_a_method_needing_an_instance_or_arguments_raises_at_each_call(string name, int count, Type error)
    {
        var call = _domain.Prepare(ScriptMethods.Find(_domain.LoadedTypes["probe.Entry"], name, count)!);
        // Preparing such a method succeeds and the error comes from the call. The second round
        // shows that a failed call does not alter the next one.
        for (int i = 0; i < 2; i++)
            Assert.Throws(error, () => { using var context = call.Begin(); context.Invoke(); });
        Assert.Equal(0, _domain.ActiveCalls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Symbols_loaded_with_the_image_give_source_lines_in_stack_traces(bool withSymbols)
    {
        // A separate domain is needed because the shared one is always loaded with symbols.
        using var domain = ProbeModule.LoadInto(new ScriptDomain(), withSymbols);
        Assert.Equal(withSymbols, domain.Modules.Single().HasSymbols);
        var error = Assert.Throws<InvalidOperationException>(() => domain.Invoke("probe.Entry", "Fail", null));
        Assert.Equal(withSymbols, error.StackTrace!.Contains("probe.cs:line 22"));
    }

    [Fact]
    public void A_module_referring_to_another_module_resolves_to_the_copy_already_loaded()
    {
        var user = ModuleCompiler.Compile("user", """
            namespace user { public static class Uses { public static System.Type Of() => typeof(probe.Entry); } }
            """, [ProbeModule.Compiled.Value]);
        _domain.LoadAssembly(new MemoryStream(user.Image));
        // The same Type object proves that probe was not loaded a second time for the new module.
        Assert.Same(_domain.LoadedTypes["probe.Entry"], _domain.Invoke("user.Uses", "Of", null));
        Assert.Equal(["probe", "user"], _domain.Modules.Select(m => m.Name));
    }

    [Fact]
    public void A_refused_image_raises_and_adds_nothing()
    {
        using var domain = new ScriptDomain();
        Assert.Throws<BadImageFormatException>(() => domain.LoadAssembly(new MemoryStream("not an assembly"u8.ToArray())));
        Assert.Empty(domain.Modules);
        Assert.Equal(0, domain.LoadedTypes.Count);
    }

    [Fact]
    public void A_new_domain_keeps_its_flags_and_drops_the_one_it_replaces()
    {
        var first = new ScriptDomain(jitFlags: 7);
        // Replacing disposes the first domain, yet its flags stay readable; the new domain takes 1
        // and does not inherit 7.
        var second = ScriptDomain.Replacing(first, 1);
        Assert.Equal(7, first.JitFlags);
        Assert.Equal(1, second.JitFlags);
        Assert.True(first.IsDisposed);
        Assert.False(second.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => first.LoadAssembly(new MemoryStream(ProbeModule.Compiled.Value.Image)));
        second.Dispose();
    }

    [Fact]
    public void A_dropped_domain_unloads_its_modules_once_the_running_call_returns()
    {
        var (context, aliveDuringCall) = DisposeFromInsideACall();
        Assert.True(aliveDuringCall);
        // Unloading is cooperative and may need several collections, so up to 20 rounds are tried,
        // stopping once the context is gone.
        for (int i = 0; i < 20 && context.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(context.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that the locals holding the domain and the prepared call die with this
    /// frame. Inlined into the test, they could keep the context alive through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference, bool) DisposeFromInsideACall()
    {
        var domain = ProbeModule.LoadInto(new ScriptDomain());
        var weak = domain.ContextReference();
        bool pendingDuringCall = false;
        // Runs inside Tick, by way of HostProbe.Record, so the domain is disposed while one of its
        // own calls is open. ActiveCalls still being 1 shows that disposal did not cut that call
        // off.
        HostProbe.OnCall = () =>
        {
            domain.Dispose();
            pendingDuringCall = domain.ActiveCalls == 1;
        };
        var tick = domain.Prepare(ScriptMethods.Find(domain.LoadedTypes["probe.Entry"], "Tick", 0)!);
        using (var call = tick.Begin()) call.Invoke();
        // The callback captures the domain, so leaving it in the static field would prevent the
        // unload the caller waits for.
        HostProbe.OnCall = null;
        Assert.Equal(0, domain.ActiveCalls);
        return (weak, pendingDuringCall);
    }
}
