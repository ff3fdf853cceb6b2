namespace HotBag.Scripting;

/// <summary>A host object that wraps a script object so host code can use it; it hands the script object back.</summary>
public interface IAdaptedInstance
{
    /// <summary>The wrapped script object.</summary>
    object Instance { get; }
}

/// <summary>
/// Describes how a script object whose class implements host types is wrapped when it crosses
/// into host code: which host types the wrapper serves, the wrapper's type, and how to make one.
/// </summary>
public abstract class CrossBoundaryAdaptor
{
    /// <summary>The one host class that script classes served by this adaptor derive from, or null.</summary>
    public abstract Type? BaseType { get; }

    /// <summary>The host interfaces the wrapper implements, in the order they are registered.</summary>
    public abstract IReadOnlyList<Type> BaseTypes { get; }

    /// <summary>The type of the wrappers <see cref="CreateInstance"/> makes.</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>A new wrapper around <paramref name="instance"/>, owned by <paramref name="appdomain"/>.</summary>
    public abstract IAdaptedInstance CreateInstance(ScriptDomain appdomain, object instance);

    /// <summary>Registers this adaptor with the domain for its base class (when it has one) and each base interface.</summary>
    public void RegisterIn(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        if (BaseType is { } single) domain.Adaptors.Register(single, o => CreateInstance(domain, o));
        foreach (var type in BaseTypes) domain.Adaptors.Register(type, o => CreateInstance(domain, o));
    }
}
