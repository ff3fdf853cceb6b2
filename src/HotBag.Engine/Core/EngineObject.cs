namespace HotBag.Engine;

/// <summary>
/// Base of everything that can be destroyed. A destroyed object compares equal to null
/// through the == operator and converts to false, so callers test it the usual way.
/// Use <c>== null</c> rather than <c>is null</c>: the pattern form bypasses the operator.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; private protected set; }

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aLive = a is not null && !a.IsDestroyed;
        bool bLive = b is not null && !b.IsDestroyed;
        if (!aLive || !bLive) return aLive == bLive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>Identity, so destroyed objects still behave as keys in collections.</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0);

    /// <summary>Destroys the object after a delay in seconds of game time (0: end of this frame).</summary>
    public static void Destroy(EngineObject? obj, double delaySeconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineLoop loop = EngineLoop.Current ?? throw new InvalidOperationException("No engine loop is running.");
        loop.Destruction.Schedule(obj, delaySeconds);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();
}
