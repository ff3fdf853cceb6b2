using HotBag.Engine;

namespace HotBag.Testing;

/// <summary>
/// A test class whose every test runs in a host state of its own (platform and paths, open
/// bundles, and what the libraries above the engine keep there), entered when the test's instance
/// is made and left when it is disposed, so tests run side by side without seeing each other's.
/// A field initialiser of a derived class runs before this one: it must not touch that state.
/// </summary>
public abstract class HostStateScope : IDisposable
{
    private readonly HostState _state = HostState.Enter();

    public virtual void Dispose()
    {
        _state.Dispose();
        GC.SuppressFinalize(this);
    }
}
