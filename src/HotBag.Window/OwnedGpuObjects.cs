using System.Runtime.CompilerServices;

namespace HotBag.Engine.Window;

/// <summary>
/// Objects on the graphics card that belong to engine objects (a texture's copy, a render target's
/// picture), freed once their owner is destroyed or no longer referenced. The owners are held
/// weakly, so one the game simply drops does not keep card memory for the rest of the run.
/// </summary>
internal sealed class OwnedGpuObjects<TOwner, TGpu>(Action<TGpu> free) : IDisposable
    where TOwner : EngineObject
    where TGpu : class
{
    private readonly ConditionalWeakTable<TOwner, TGpu> _byOwner = new();
    private readonly List<(WeakReference<TOwner> Owner, TGpu Gpu)> _all = new();

    /// <summary>GPU objects held now.</summary>
    public int Count => _all.Count;

    public bool TryGet(TOwner owner, out TGpu gpu) => _byOwner.TryGetValue(owner, out gpu!);

    public void Add(TOwner owner, TGpu gpu)
    {
        _byOwner.Add(owner, gpu);
        _all.Add((new WeakReference<TOwner>(owner), gpu));
    }

    /// <summary>Frees the objects of destroyed owners and of owners nothing refers to any more;
    /// <paramref name="released"/> hears of each live owner let go.</summary>
    public void ReleaseUnused(Action<TOwner>? released = null)
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var (weak, gpu) = _all[i];
            bool alive = weak.TryGetTarget(out var owner);
            if (alive && !owner!.IsDestroyed) continue;
            free(gpu);
            if (alive)
            {
                _byOwner.Remove(owner!);
                released?.Invoke(owner!);
            }
            _all[i] = _all[^1];
            _all.RemoveAt(_all.Count - 1);
        }
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in _all) free(gpu);
        _all.Clear();
        _byOwner.Clear();
    }
}
