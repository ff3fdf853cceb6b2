using System.Collections;
using System.Numerics;
using HotBag.Engine;
using HotBag.Shell;

namespace tessinhot.Fx;

/// <summary>Short visual effects: the white flash of a hit, bursts of particles, a shaking view.</summary>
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

    /// <summary>Emits a burst from a particle template where asked; it goes once its particles have.</summary>
    public static void Burst(SceneObject? template, Node parent, Vector2 at, int count, Color? tint = null)
    {
        if (template == null) return;
        var obj = SceneObject.Instantiate(template, parent);
        obj.Node.Position = at;
        if (obj.GetComponent<ParticleEffect>() is { } effect)
        {
            if (tint is { } c) effect.StartColor = c;
            effect.Emit(count);
            EngineObject.Destroy(obj, effect.Lifetime + 0.2);
        }
        else EngineObject.Destroy(obj, 1);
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
