namespace HotBag.Scripting;

/// <summary>Turns script delegates into the host's callback delegate types, one converter per target type.</summary>
public sealed class DelegateConverterRegistry
{
    private readonly Dictionary<Type, Func<Delegate, Delegate>> _converters = new();

    public void Register<TTarget>(Func<Delegate, TTarget> convert) where TTarget : Delegate
    {
        ArgumentNullException.ThrowIfNull(convert);
        _converters[typeof(TTarget)] = convert;
    }

    public bool IsRegistered(Type target) => _converters.ContainsKey(target);

    public int Count => _converters.Count;

    /// <summary>The delegate as <typeparamref name="TTarget"/>; raises when no converter serves that type.</summary>
    public TTarget Convert<TTarget>(Delegate source) where TTarget : Delegate
    {
        if (source is TTarget same) return same;
        return _converters.TryGetValue(typeof(TTarget), out var convert) ? (TTarget)convert(source)
            : throw new InvalidCastException($"no delegate converter to {typeof(TTarget).FullName} is registered");
    }
}
