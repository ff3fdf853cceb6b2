using System.Collections;
using System.Numerics;
using HotBag.Engine;
using HotBag.Shell;
using tessinhot.World;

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

/// <summary>Bursts of particles from templates, emitted where asked; each template's copies are
/// used again once their particles have gone.</summary>
public sealed class Bursts
{
    private readonly Node _parent;
    private readonly Dictionary<SceneObject, (Recycler Copies, Color Colour)> _byTemplate = new();

    public Bursts(Node parent) => _parent = parent;

    /// <summary>Emits a burst of the template there, in its own colour or the tint.</summary>
    public void Emit(SceneObject? template, Vector2 at, int count, Color? tint = null)
    {
        if (template == null) return;
        if (!_byTemplate.TryGetValue(template, out var kind))
            _byTemplate[template] = kind = (new Recycler(template, _parent), template.GetComponent<ParticleEffect>()?.StartColor ?? Color.White);
        var obj = kind.Copies.Take();
        obj.Node.Position = at;
        if (obj.GetComponent<ParticleEffect>() is { } effect)
        {
            effect.StartColor = tint ?? kind.Colour;
            effect.Emit(count);
        }
        kind.Copies.Give(obj);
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
