using HotBag.Engine;

namespace HotBag.Testing;

/// <summary>
/// A test class whose every test runs in a host state of its own (platform and paths, open
/// bundles, and what the libraries above the engine keep there), entered when the test's instance
/// is made and left when it is disposed, so tests run side by side without seeing each other's.
/// A test of what a module reads and sets through the shell's public static fields runs in the
/// process's own state instead, whose values those fields are: its class is in
/// <c>ProcessStateCollection</c>, which runs alone, and the state is cleared before it.
/// A field initialiser of a derived class runs before this constructor: it must not touch that state.
/// </summary>
public abstract class HostStateScope : IDisposable
{
    private readonly HostState? _state;

    protected HostStateScope(bool inProcessState = false)
    {
        if (inProcessState) HostState.Process.Clear();
        else _state = HostState.Enter();
    }

    public virtual void Dispose()
    {
        if (_state is null) HostState.Process.Clear();
        else _state.Dispose();
        GC.SuppressFinalize(this);
    }
}
