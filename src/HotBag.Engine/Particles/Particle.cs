using System.Numerics;

namespace HotBag.Engine;

/// <summary>One live particle of a <see cref="ParticleEffect"/>, in world space, as the renderer draws it.</summary>
public struct Particle
{
    public Vector2 Position { get; internal set; }
    public Vector2 Velocity { get; internal set; }
    public Color Color { get; internal set; }
    /// <summary>Edge length of the drawn square, in world units.</summary>
    public float Size { get; internal set; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; internal set; }
    /// <summary>Seconds since the particle was emitted.</summary>
    public float Age { get; internal set; }
    public float Lifetime { get; internal set; }
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
