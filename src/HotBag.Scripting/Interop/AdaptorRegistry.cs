namespace HotBag.Scripting;

/// <summary>
/// Cross-boundary adaptors: for a host interface, how to wrap a script object that crosses into
/// host code so the host can use it through that interface.
/// </summary>
public sealed class AdaptorRegistry
{
    private readonly Dictionary<Type, Func<object, object>> _wrappers = new();

    public void Register(Type hostInterface, Func<object, object> wrap)
    {
        ArgumentNullException.ThrowIfNull(hostInterface);
        ArgumentNullException.ThrowIfNull(wrap);
        _wrappers[hostInterface] = wrap;
    }

    public bool IsRegistered(Type hostInterface) => _wrappers.ContainsKey(hostInterface);

    public int Count => _wrappers.Count;

    /// <summary>The script object as <paramref name="hostInterface"/>: itself when it already is one, else its adaptor.</summary>
    public bool TryAdapt(object scriptObject, Type hostInterface, out object adapted)
    {
        if (hostInterface.IsInstanceOfType(scriptObject)) { adapted = scriptObject; return true; }
        if (_wrappers.TryGetValue(hostInterface, out var wrap)) { adapted = wrap(scriptObject); return true; }
        adapted = null!;
        return false;
    }
}
