using System.Numerics;

namespace HotBag.Engine;

/// <summary>
/// Emits particles from its object's world position and moves them every frame. Particles
/// live in world space: moving the object later does not drag them along. Child effects are
/// the effects on descendant objects; <see cref="Stop"/> and <see cref="IsAlive"/> take them in.
/// The same seed and the same frames give the same particles.
/// </summary>
public sealed class ParticleEffect : Component, IDrawnInOrder
{
    [SaveField] private float _emissionRate = 10;
    [SaveField] private List<ParticleBurst> _bursts = new();
    [SaveField] private float _lifetime = 1;
    [SaveField] private float _startSpeed = 1;
    [SaveField] private float _direction = 90;
    [SaveField] private float _spread = 30;
    [SaveField] private float _emitRadius;
    [SaveField] private Vector2 _gravity;
    [SaveField] private Color _startColor = Color.White;
    [SaveField] private Color _endColor = Color.White.WithAlpha(0);
    [SaveField] private float _startSize = 0.1f;
    [SaveField] private float _endSize = 0.1f;
    [SaveField] private float _startRotation;
    [SaveField] private float _rotationSpeed;
    [SaveField] private Texture? _texture;
    [SaveField] private int _order;
    [SaveField] private bool _looping = true;
    [SaveField] private float _duration = 5;
    [SaveField] private bool _playOnStart = true;
    [SaveField] private int _maxParticles = 1000;
    [SaveField] private int _seed;

    private readonly List<Particle> _particles = new();

    internal int RegistryIndex { get; set; } = -1;
    internal long Sequence { get; set; }
    /// <summary>The loop's drawing list this effect is registered with, while it is.</summary>
    internal RenderWorld? World { get; set; }
    /// <summary>In the loop's drawing list: registered, with live particles.</summary>
    internal bool Shown { get; set; }
    int IDrawnInOrder.DrawOrder => _order;
    long IDrawnInOrder.Sequence => Sequence;
    bool IDrawnInOrder.IsMember => Shown;
    int IDrawnInOrder.PendingSlot { get; set; }
    private readonly EmissionSchedule _schedule = new();
    private Random _random = new(0);
    /// <summary>Set once Play or Stop is called, so a later start does not override the caller.</summary>
    private bool _controlled;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get => _emissionRate; set => _emissionRate = Math.Max(0, value); }
    /// <summary>Bursts within each emission cycle.</summary>
    public List<ParticleBurst> Bursts => _bursts;
    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get => _lifetime; set => _lifetime = Math.Max(0.001f, value); }
    /// <summary>World units per second at emission.</summary>
    public float StartSpeed { get => _startSpeed; set => _startSpeed = value; }
    /// <summary>Emission direction in degrees counter-clockwise from +X, relative to the object's rotation.</summary>
    public float Direction { get => _direction; set => _direction = value; }
    /// <summary>Width in degrees of the cone particles leave in, centred on <see cref="Direction"/>.</summary>
    public float Spread { get => _spread; set => _spread = Math.Clamp(value, 0, 360); }
    /// <summary>Particles start at a random point of a disc of this radius around the object.</summary>
    public float EmitRadius { get => _emitRadius; set => _emitRadius = Math.Max(0, value); }
    /// <summary>Acceleration of every particle, world units per second squared.</summary>
    public Vector2 Gravity { get => _gravity; set => _gravity = value; }
    public Color StartColor { get => _startColor; set => _startColor = value; }
    public Color EndColor { get => _endColor; set => _endColor = value; }
    public float StartSize { get => _startSize; set => _startSize = Math.Max(0, value); }
    public float EndSize { get => _endSize; set => _endSize = Math.Max(0, value); }
    /// <summary>Degrees at emission.</summary>
    public float StartRotation { get => _startRotation; set => _startRotation = value; }
    /// <summary>Degrees per second.</summary>
    public float RotationSpeed { get => _rotationSpeed; set => _rotationSpeed = value; }
    /// <summary>Drawn on each particle, tinted by its colour; null draws plain squares.</summary>
    public Texture? Texture { get => _texture; set => _texture = value; }
    /// <summary>Drawing order among renderers: higher draws later, on top.</summary>
    public int Order { get => _order; set => _order = value; }
    /// <summary>Whether the emission cycle repeats; a non-looping effect stops emitting after <see cref="Duration"/>.</summary>
    public bool Looping { get => _looping; set => _looping = value; }
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get => _duration; set => _duration = Math.Max(0.001f, value); }
    public bool PlayOnStart { get => _playOnStart; set => _playOnStart = value; }
    /// <summary>Emission pauses while this many particles are alive.</summary>
    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Max(0, value); }
    /// <summary>Seed of the random numbers, applied on the next <see cref="Play"/>.</summary>
    public int Seed { get => _seed; set => _seed = value; }

    /// <summary>The live particles, oldest first.</summary>
    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>The live particles read in place, for drawing them without copying each out; valid until the effect next changes.</summary>
    public ReadOnlySpan<Particle> LiveParticles => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_particles);

    /// <summary>True while this effect emits (or is about to, on its start).</summary>
    public bool IsEmitting => _schedule.IsEmitting || (!_controlled && _playOnStart && !Started && !IsDestroyed);

    /// <summary>True while this effect, or a child effect that runs, emits or has live particles.
    /// Children on inactive objects are left out: their particles are frozen and would never run out.</summary>
    public bool IsAlive => AnyEffect(static (self, e) => (e == self || e.IsRunning) && (e.IsEmitting || e._particles.Count > 0));

    /// <summary>Starts a new emission cycle here and in the child effects.</summary>
    public void Play() => AnyEffect(static (_, e) =>
    {
        e.PlaySelf();
        return false;
    });

    /// <summary>Stops emitting here and in the child effects; live particles finish their lifetime.</summary>
    public void Stop() => AnyEffect(static (_, e) =>
    {
        e._controlled = true;
        e._schedule.Halt();
        return false;
    });

    /// <summary>Removes every live particle here and in the child effects.</summary>
    public void Clear() => AnyEffect(static (_, e) =>
    {
        e._particles.Clear();
        e.CountChanged(wasEmpty: false);
        return false;
    });

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the effect is playing.</summary>
    public void Emit(int count)
    {
        int room = _maxParticles - _particles.Count;
        if (Math.Min(count, room) <= 0) return;
        bool wasEmpty = _particles.Count == 0;
        for (int i = 0; i < Math.Min(count, room); i++) _particles.Add(NewParticle());
        CountChanged(wasEmpty);
    }

    /// <summary>The loop's drawing list holds only effects with live particles: tells it when this
    /// effect gains its first or loses its last.</summary>
    private void CountChanged(bool wasEmpty)
    {
        if (wasEmpty != (_particles.Count == 0)) World?.ParticlesShownOrGone(this);
    }

    /// <summary>Drawing order of effects: by <see cref="Order"/>, then by when they joined the loop,
    /// as sprites are.</summary>
    public static readonly Comparison<ParticleEffect> DrawOrder = static (a, b) =>
        a._order != b._order ? a._order.CompareTo(b._order) : a.Sequence.CompareTo(b.Sequence);

    protected override void Awake()
    {
        if (SceneObject.Scene is { } scene) scene.Loop.System<RenderWorld>().Add(this);
    }

    protected override void OnDestroy()
    {
        if (SceneObject.Scene is { } scene) scene.Loop.System<RenderWorld>().Remove(this);
    }

    protected internal override void Start()
    {
        if (_playOnStart && !_controlled) PlaySelf();
    }

    protected internal override void FrameTick()
    {
        // Most effects of a busy scene are spent bursts waiting to go: nothing to move or emit.
        if (_particles.Count == 0 && !_schedule.IsEmitting) return;
        float delta = Time.Delta;
        Simulate(delta);
        Emit(_schedule.Advance(delta, _emissionRate, _bursts, _looping, _duration));
    }

    private void PlaySelf()
    {
        _controlled = true;
        _random = new Random(_seed);
        _schedule.Restart();
    }

    private void Simulate(float delta)
    {
        // In place: a particle is 48 bytes, and copying each out of the list and back costs more
        // than moving it.
        var particles = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_particles);
        int kept = 0;
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            p.Age += delta;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += _gravity * delta;
            p.Position += p.Velocity * delta;
            p.Rotation += _rotationSpeed * delta;
            float t = p.Age / p.Lifetime;
            p.Color = Color.Lerp(_startColor, _endColor, t);
            p.Size = _startSize + (_endSize - _startSize) * t;
            if (kept != i) particles[kept] = p;
            kept++;
        }
        if (kept == particles.Length) return;
        _particles.RemoveRange(kept, _particles.Count - kept);
        CountChanged(wasEmpty: false);
    }

    private Particle NewParticle()
    {
        float degrees = Node.Rotation + _direction + (_random.NextSingle() - 0.5f) * _spread;
        float radians = degrees * MathF.PI / 180f;
        var heading = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        return new Particle
        {
            Position = Node.Position + RandomPointInDisc(_emitRadius),
            Velocity = heading * _startSpeed,
            Color = _startColor,
            Size = _startSize,
            Rotation = _startRotation,
            Lifetime = _lifetime,
        };
    }

    private Vector2 RandomPointInDisc(float radius)
    {
        if (radius <= 0) return Vector2.Zero;
        float angle = _random.NextSingle() * 2 * MathF.PI;
        float distance = radius * MathF.Sqrt(_random.NextSingle());
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * distance;
    }

    /// <summary>Whether the test (given this effect and another) holds for this effect or one on its
    /// descendant objects, inactive ones included, tried in pre-order. Walked in place: a busy scene
    /// plays and stops effects every frame.</summary>
    private bool AnyEffect(Func<ParticleEffect, ParticleEffect, bool> test) => IsDestroyed ? test(this, this) : AnyIn(SceneObject, test);

    private bool AnyIn(SceneObject obj, Func<ParticleEffect, ParticleEffect, bool> test)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ParticleEffect { IsDestroyed: false } e && test(this, e)) return true;
        var children = obj.Node.Children;
        for (int i = 0; i < children.Count; i++)
            if (AnyIn(children[i].SceneObject, test)) return true;
        return false;
    }
}
