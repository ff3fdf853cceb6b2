using System.Runtime.CompilerServices;

namespace HotBag.Engine;

/// <summary>
/// Finds a loop's system of a type, adding it on first use. Kept in a weak table so the
/// per-frame lookups of components and backends cost no allocation.
/// </summary>
internal static class LoopSystems
{
    private static class Slot<T> where T : class, ILoopSystem
    {
        public static readonly ConditionalWeakTable<EngineLoop, T> ByLoop = new();
    }

    public static T GetOrAdd<T>(EngineLoop loop, Func<T> create) where T : class, ILoopSystem
    {
        if (Slot<T>.ByLoop.TryGetValue(loop, out var found)) return found;
        lock (Slot<T>.ByLoop)
        {
            if (Slot<T>.ByLoop.TryGetValue(loop, out found)) return found;
            var system = loop.GetSystem<T>() ?? create();
            if (loop.GetSystem<T>() is null) loop.AddSystem(system);
            Slot<T>.ByLoop.Add(loop, system);
            return system;
        }
    }
}
