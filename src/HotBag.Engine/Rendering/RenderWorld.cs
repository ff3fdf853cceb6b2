namespace HotBag.Engine;

/// <summary>
/// The loop's sprite renderers, particle effects and cameras, kept as they are created and
/// destroyed so drawing a frame walks plain lists instead of the scene tree.
/// </summary>
public sealed class RenderWorld : ILoopSystem
{
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<ParticleEffect> _effects = new();
    private readonly List<Camera> _cameras = new();
    private readonly DrawingOrder<SpriteRenderer> _spriteOrder = new();
    private readonly DrawingOrder<ParticleEffect> _effectOrder = new();
    private long _sequence;

    public int Order => SystemOrder.Render;

    public int SpriteCount => _sprites.Count;
    public IReadOnlyList<Camera> Cameras => _cameras;

    internal void Add(SpriteRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.Sequence = _sequence++;
        r.RegistryIndex = _sprites.Count;
        _sprites.Add(r);
        _spriteOrder.Added(r);
    }

    internal void Remove(SpriteRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= _sprites.Count || _sprites[i] != (object)r) return;
        var last = _sprites[^1];
        _sprites[i] = last;
        last.RegistryIndex = i;
        _sprites.RemoveAt(_sprites.Count - 1);
        r.RegistryIndex = -1;
        _spriteOrder.Removed(r);
    }

    internal void Add(ParticleEffect e)
    {
        if (e.RegistryIndex >= 0) return;
        e.Sequence = _sequence++;
        e.RegistryIndex = _effects.Count;
        _effects.Add(e);
        e.World = this;
        if (e.Particles.Count > 0) ParticlesShownOrGone(e);
    }

    internal void Remove(ParticleEffect e)
    {
        int i = e.RegistryIndex;
        if (i < 0 || i >= _effects.Count || _effects[i] != (object)e) return;
        var last = _effects[^1];
        _effects[i] = last;
        last.RegistryIndex = i;
        _effects.RemoveAt(_effects.Count - 1);
        e.RegistryIndex = -1;
        e.World = null;
        ParticlesShownOrGone(e);
    }

    /// <summary>An effect gained its first live particle or lost its last (or left the loop): only
    /// effects with particles are kept in drawing order, so a frame walks those, not every spent burst.</summary>
    internal void ParticlesShownOrGone(ParticleEffect e)
    {
        bool shown = e.RegistryIndex >= 0 && e.Particles.Count > 0;
        if (shown == e.Shown) return;
        e.Shown = shown;
        if (shown) _effectOrder.Added(e);
        else _effectOrder.Removed(e);
    }

    /// <summary>Every particle effect of the loop, running or not (the caller checks), in no set order;
    /// <see cref="EffectsWithParticles"/> gives those with something to draw in drawing order.</summary>
    public IReadOnlyList<ParticleEffect> ParticleEffects => _effects;

    /// <summary>The effects with live particles in drawing order (<see cref="ParticleEffect.DrawOrder"/>;
    /// running or not: the caller checks), kept from frame to frame like the sprites' order.</summary>
    public ReadOnlySpan<ParticleEffect> EffectsWithParticles() => _effectOrder.Current();

    internal void Add(Camera c)
    {
        c.Sequence = _sequence++;
        _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    /// <summary>The camera that draws the screen; see <see cref="Camera.Main"/>.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (c.IsRunning && c.targetTexture is null && (best is null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    /// <summary>Running screen cameras (no target) in drawing order; the list is filled, not allocated.</summary>
    public void ScreenCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in _cameras)
            if (c.IsRunning && c.targetTexture is null) into.Add(c);
        into.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.Sequence.CompareTo(b.Sequence));
    }

    /// <summary>Every sprite renderer in drawing order (running or not: the caller checks), kept from
    /// frame to frame: a frame where a few renderers came and went costs a pass, not a sort.</summary>
    public ReadOnlySpan<SpriteRenderer> SpritesInOrder() => _spriteOrder.Current();
}
