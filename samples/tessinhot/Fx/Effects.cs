using System.Collections;
using System.Numerics;
using HotBag.Engine;
using HotBag.Shell;

namespace tessinhot.Fx;

/// <summary>The white flash of a hit.</summary>
public static class Effects
{
    public const string FlashParameter = "_BeAttack";
    private const float FlashSeconds = 0.08f;

    /// <summary>Flashes the renderer white for a moment, through its own material's "_BeAttack".</summary>
    public static void Flash(SpriteRenderer? renderer)
    {
        if (renderer == null) return;
        renderer.material.SetInt(FlashParameter, 1);
        ILManager.Instance?.DoRoutine(Unflash(renderer));
    }

    private static IEnumerator Unflash(SpriteRenderer renderer)
    {
        yield return new WaitSeconds(FlashSeconds);
        if (renderer != null) renderer.material.SetInt(FlashParameter, 0);
    }
}

/// <summary>
/// Bursts of particles from templates, emitted where asked. Each template (in each tint) has one
/// emitter that moves to the place of every burst: its particles live in the world, so one
/// object carries all the bursts of a kind in flight instead of one copy for each. Every burst
/// starts from the template's seed and is held to the template's particle limit, as a copy of
/// its own would be.
/// </summary>
public sealed class Bursts
{
    private readonly Node _parent;
    private readonly Dictionary<(SceneObject Template, Color? Tint), (ParticleEffect? Effect, int Limit)> _emitters = new();

    public Bursts(Node parent) => _parent = parent;

    /// <summary>Emits a burst of the template there, in its own colour or the tint.</summary>
    public void Emit(SceneObject? template, Vector2 at, int count, Color? tint = null)
    {
        if (template == null) return;
        if (!_emitters.TryGetValue((template, tint), out var emitter) || emitter.Effect is { IsDestroyed: true })
            _emitters[(template, tint)] = emitter = Emitter(template, tint);
        if (emitter.Effect == null)
        {
            // Not an effect: a copy shown for a moment.
            var copy = SceneObject.Instantiate(template, _parent);
            copy.Node.Position = at;
            EngineObject.Destroy(copy, 1);
            return;
        }
        emitter.Effect.Node.Position = at;
        emitter.Effect.Play();
        emitter.Effect.Emit(Math.Min(count, emitter.Limit));
    }

    private (ParticleEffect?, int) Emitter(SceneObject template, Color? tint)
    {
        if (template.GetComponent<ParticleEffect>() is not { } model) return (null, 0);
        var effect = SceneObject.Instantiate(template, _parent).GetComponent<ParticleEffect>()!;
        if (tint is { } c) effect.StartColor = c;
        effect.MaxParticles = int.MaxValue;
        return (effect, model.MaxParticles);
    }
}

/// <summary>Shakes the camera around its resting place after a blow, dying out quickly.</summary>
public sealed class CameraShake
{
    private readonly Random _random = new(17);
    private float _strength;

    public void Kick(float strength) => _strength = MathF.Max(_strength, strength);

    public Vector2 Offset(float delta)
    {
        if (_strength <= 0.001f) return Vector2.Zero;
        _strength *= MathF.Pow(0.002f, delta);
        return new Vector2((float)_random.NextDouble() - 0.5f, (float)_random.NextDouble() - 0.5f) * _strength;
    }
}
