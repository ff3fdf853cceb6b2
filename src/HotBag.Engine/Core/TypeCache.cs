using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace HotBag.Engine;

/// <summary>
/// A value worked out once per type (reflection results, tick masks). Types of collectible
/// assemblies (script modules) are held weakly: a plain static dictionary would keep a module's
/// types, and so its whole load context, alive after the module is unloaded or reloaded.
/// </summary>
public sealed class TypeCache<TValue>
{
    private readonly ConcurrentDictionary<Type, TValue> _lasting = new();
    private readonly ConditionalWeakTable<Type, Box> _collectible = new();
    private readonly Func<Type, TValue> _compute;
    private readonly ConditionalWeakTable<Type, Box>.CreateValueCallback _box;

    public TypeCache(Func<Type, TValue> compute)
    {
        _compute = compute;
        _box = type => new Box(_compute(type));
    }

    public TValue Get(Type type) => type.IsCollectible ? _collectible.GetValue(type, _box).Value : _lasting.GetOrAdd(type, _compute);

    /// <summary>How many types of lasting (not collectible) assemblies the cache holds.</summary>
    public int LastingCount => _lasting.Count;

    private sealed class Box(TValue value)
    {
        public readonly TValue Value = value;
    }
}
