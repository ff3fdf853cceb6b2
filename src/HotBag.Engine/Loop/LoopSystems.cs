namespace HotBag.Engine;

/// <summary>
/// The systems of one loop, kept sorted by <see cref="ILoopSystem.Order"/> (equal orders in the
/// order they joined), with one of each type. Lookups by type index an array through a slot
/// number fixed per type, so the per-frame lookups of components and backends cost no search.
/// </summary>
internal sealed class LoopSystems
{
    private static int _slotCount;
    private readonly List<ILoopSystem> _ordered = new();
    private ILoopSystem?[] _bySlot = new ILoopSystem?[16];
    private int _running = -1;

    private static class Slot<T> where T : class, ILoopSystem
    {
        public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1;
    }

    public T? Find<T>() where T : class, ILoopSystem
    {
        int slot = Slot<T>.Index;
        return slot < _bySlot.Length ? (T?)_bySlot[slot] : null;
    }

    public void Add<T>(T system) where T : class, ILoopSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        if (system.GetType() != typeof(T)) throw new ArgumentException($"Add the system as its own type ({system.GetType().Name}), not as {typeof(T).Name}.", nameof(system));
        int slot = Slot<T>.Index;
        if (Find<T>() is not null) throw new InvalidOperationException($"The loop already has a {typeof(T).Name}.");
        if (slot >= _bySlot.Length) Array.Resize(ref _bySlot, Math.Max(slot + 1, _bySlot.Length * 2));
        _bySlot[slot] = system;
        int at = _ordered.Count;
        while (at > 0 && _ordered[at - 1].Order > system.Order) at--;
        _ordered.Insert(at, system);
        // A system that joins while the systems run: one placed before the running one waits
        // for the next pass, one placed after it runs in this pass.
        if (_running >= 0 && at <= _running) _running++;
    }

    /// <summary>Disposes the systems that hold resources, the last placed first.</summary>
    public void Dispose()
    {
        for (int i = _ordered.Count - 1; i >= 0; i--)
        {
            try { (_ordered[i] as IDisposable)?.Dispose(); }
            catch (Exception e) { Log.Exception(e, _ordered[i].GetType().Name + ".Dispose"); }
        }
    }

    /// <summary>By index, because a system may join while the systems run (the first collider
    /// created from a trigger report or a UI handler, for example).</summary>
    public void Run(EngineLoop loop, Action<ILoopSystem, EngineLoop> phase)
    {
        for (_running = 0; _running < _ordered.Count; _running++)
        {
            var system = _ordered[_running];
            try { phase(system, loop); }
            catch (Exception e) { Log.Exception(e, system.GetType().Name); }
        }
        _running = -1;
    }
}
