using System.Numerics;
using HotBag.Engine;
using HotBag.Shell;
using tessinhot.Data;

namespace tessinhot.World;

/// <summary>
/// The player's hero: walks where the controls say, aims on its own at the nearest monster in
/// reach (MonsterConfig.AtkSize) and fires its shot template at the rate the shot's BulletConfig
/// gives (V4 seconds, V5 degrees between the shots of a spread).
/// </summary>
public sealed class Hero
{
    public const string ShotTemplate = "Bolt";
    private const float Radius = 0.32f;
    private const float HurtGrace = 0.7f;

    private readonly SpriteRenderer _renderer;
    private readonly MonsterConfig _config;
    private float _cooldown;
    private float _grace;

    public Hero(Library library, Node parent, Vector2 at)
    {
        Object = library.Spawn("units", "Hero", parent, at);
        _renderer = Object.GetComponent<SpriteRenderer>()!;
        _config = Object.GetComponent<MonsterConfig>()!;
        Trigger = Object.GetComponent<TriggerData>()!;
        MaxHp = Math.Max(1, (int)_config.V1);
        Hp = MaxHp;
        var shot = library.Template("units", ShotTemplate)?.GetComponent<BulletConfig>();
        FireInterval = shot?.V4 > 0 ? shot.V4 : 0.25f;
        SpreadDegrees = shot?.V5 > 0 ? shot.V5 : 12;
    }

    public SceneObject Object { get; }
    public TriggerData Trigger { get; }
    public Vector2 Position => Object.Node.Position;
    public int Hp { get; private set; }
    public int MaxHp { get; }
    public bool Alive => Hp > 0;
    public float Reach => _config.AtkSize > 0 ? _config.AtkSize : 8;
    public float FireInterval { get; }
    public float SpreadDegrees { get; }
    public float RapidSeconds { get; set; }
    public float SpreadSeconds { get; set; }
    public Vector2 Facing { get; private set; } = Vector2.UnitX;

    public void Walk(Vector2 input, float delta, Arena arena)
    {
        if (!Alive) return;
        float speed = _config.V2 > 0 ? _config.V2 : 5;
        if (input.LengthSquared() > 1) input = Vector2.Normalize(input);
        Object.Node.Position = arena.Slide(Position, input * speed * delta, Radius, flies: false);
        if (MathF.Abs(input.X) > 0.1f) _renderer.flipX = input.X < 0;
        // A light bob while walking.
        float bob = input.LengthSquared() > 0.01f ? MathF.Abs(MathF.Sin(Time.Now * 14)) * 0.08f : 0;
        Object.Node.LocalScale = new Vector2(1 + bob * 0.5f, 1 - bob * 0.5f);
    }

    /// <summary>Fires at the target when the gun is ready; the number of shots fired.</summary>
    public int Shoot(Vector2? target, float delta, Shots shots)
    {
        RapidSeconds = MathF.Max(0, RapidSeconds - delta);
        SpreadSeconds = MathF.Max(0, SpreadSeconds - delta);
        _grace = MathF.Max(0, _grace - delta);
        _cooldown -= delta;
        if (!Alive || target is not { } aim || _cooldown > 0) return 0;
        _cooldown = FireInterval * (RapidSeconds > 0 ? 0.45f : 1);
        var direction = aim - Position;
        if (direction.LengthSquared() < 1e-4f) return 0;
        Facing = Vector2.Normalize(direction);
        _renderer.flipX = Facing.X < 0;
        var muzzle = Position + Facing * 0.4f;
        int fired = 0;
        foreach (var angle in SpreadSeconds > 0 ? new[] { -SpreadDegrees, 0, SpreadDegrees } : new[] { 0f })
            if (shots.Fire(ShotTemplate, muzzle, Rotate(Facing, angle), fromHero: true) != null) fired++;
        return fired;
    }

    /// <summary>Takes a blow unless it was just hit; true when this blow felled the hero.</summary>
    public bool Hurt(int damage)
    {
        if (!Alive || _grace > 0) return false;
        _grace = HurtGrace;
        Hp = Math.Max(0, Hp - damage);
        Fx.Effects.Flash(_renderer);
        if (!Alive) _renderer.color = new Color(0.5f, 0.5f, 0.6f, 0.7f);
        return !Alive;
    }

    public void Heal(int amount) => Hp = Math.Min(MaxHp, Hp + amount);

    public void Revive(int hp)
    {
        Hp = Math.Clamp(hp, 1, MaxHp);
        _grace = 2.5f;
        _renderer.color = Color.White;
    }

    /// <summary>Blinks while the grace after a blow lasts.</summary>
    public void Blink()
    {
        if (!Alive) return;
        _renderer.color = _grace > 0 && (int)(Time.Now * 16) % 2 == 0 ? new Color(1, 1, 1, 0.45f) : Color.White;
    }

    public void Destroy() => EngineObject.Destroy(Object);

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
