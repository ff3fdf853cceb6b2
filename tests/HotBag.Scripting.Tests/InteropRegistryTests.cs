/*
 * Checks the two registries through which a domain passes script objects to host code: adaptors
 * for interfaces and converters for delegate types. Each test first shows the refusal with nothing
 * registered, then registers a factory and uses it.
 */
using System.Collections;

namespace HotBag.Scripting.Tests;

public class InteropRegistryTests
{
    /// <summary>
    /// Keeps the wrapped object reachable through Inner, so the test can check its identity.
    /// </summary>
    private sealed class Wrapped(object inner) : IEnumerator
    {
        public object Inner { get; } = inner;
        public object Current => Inner;
        public bool MoveNext() => false;
        public void Reset() { }
    }

    [Fact]
    public void Adaptors_wrap_script_objects_for_registered_host_interfaces_only()
    {
        var registry = new ScriptDomain().Adaptors;
        Assert.Equal(0, registry.Count);
        var script = new object();
        Assert.False(registry.TryAdapt(script, typeof(IEnumerator), out _));

        registry.Register(typeof(IEnumerator), o => new Wrapped(o));
        Assert.True(registry.TryAdapt(script, typeof(IEnumerator), out var adapted));
        Assert.Same(script, ((Wrapped)adapted).Inner);
        // The wrapper already implements IEnumerator, so it comes back as it is and is not wrapped
        // twice.
        Assert.True(registry.TryAdapt(adapted, typeof(IEnumerator), out var again));
        Assert.Same(adapted, again);
    }

    [Fact]
    public void Delegate_converters_turn_script_delegates_into_host_callback_types()
    {
        var registry = new ScriptDomain().DelegateConverters;
        Action<float> script = _ => { };
        Assert.Contains("System.Action`1", Assert.Throws<InvalidCastException>(() => registry.Convert<Action<double>>(script)).Message);

        registry.Register<Action<double>>(d => v => ((Action<float>)d)((float)v));
        Assert.True(registry.IsRegistered(typeof(Action<double>)));
        float seen = 0;
        registry.Convert<Action<double>>((Action<float>)(v => seen = v))(2.5);
        Assert.Equal(2.5f, seen);
        // No converter is registered for Action<float>; the delegate already has that type and is
        // returned unchanged.
        Assert.Same(script, registry.Convert<Action<float>>(script));
    }
}
