using System.Diagnostics.CodeAnalysis;

namespace HotBag.Engine;

/// <summary>Objects marked for destruction at the end of a frame, now or after a delay.</summary>
[SuppressMessage("Naming", "CA1711", Justification = "Objects waiting their frame to be destroyed, a queue in the plain sense; the engine loop's own part, not a collection type a module enumerates.")]
public sealed class DestructionQueue
{
    private readonly EngineLoop _loop;
    private readonly List<(EngineObject Target, double At)> _pending = new();
    private readonly List<EngineObject> _due = new();

    internal DestructionQueue(EngineLoop loop) => _loop = loop;

    public int PendingCount => _pending.Count;

    internal void Schedule(EngineObject target, double delaySeconds) =>
        _pending.Add((target, _loop.Time.Now + Math.Max(0, delaySeconds)));

    /// <summary>Destroys every object whose time has come, in the order they were marked; entries of
    /// objects destroyed meanwhile are dropped. One pass over the list, nothing allocated.</summary>
    internal void Flush()
    {
        if (_pending.Count == 0) return;
        double now = _loop.Time.Now;
        _due.Clear();
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var entry = _pending[i];
            if (entry.At <= now) _due.Add(entry.Target);
            else if (!entry.Target.IsDestroyed) _pending[kept++] = entry;
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
        foreach (var target in _due)
            if (!target.IsDestroyed) target.DestroyNow();
        _due.Clear();
    }
}
