using System.Diagnostics.CodeAnalysis;

namespace HotBag.Engine;

/// <summary>Objects marked for destruction at the end of a frame, now or after a delay.</summary>
[SuppressMessage("Naming", "CA1711", Justification = "Objects waiting their frame to be destroyed, a queue in the plain sense; the engine loop's own part, not a collection type a module enumerates.")]
public sealed class DestructionQueue
{
    private readonly EngineLoop _loop;
    private readonly List<(EngineObject Target, double At)> _pending = new();

    internal DestructionQueue(EngineLoop loop) => _loop = loop;

    public int PendingCount => _pending.Count;

    internal void Schedule(EngineObject target, double delaySeconds) =>
        _pending.Add((target, _loop.Time.Now + Math.Max(0, delaySeconds)));

    /// <summary>Destroys every object whose time has come.</summary>
    internal void Flush()
    {
        if (_pending.Count == 0) return;
        double now = _loop.Time.Now;
        var due = _pending.Where(p => p.At <= now).Select(p => p.Target).ToList();
        _pending.RemoveAll(p => p.At <= now || p.Target.IsDestroyed);
        foreach (var target in due)
            if (!target.IsDestroyed) target.DestroyNow();
    }
}
