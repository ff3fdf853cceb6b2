using System.Numerics;
using HotBag.Engine;
using HotBag.Shell;
using tessinhot.Data;
using tessinhot.Fx;

namespace tessinhot.World;

/// <summary>A shot in flight, steered by its template's BulletConfig: V1 speed, V2 damage,
/// V3 seconds of flight; MWall, MWater and MBorder say what stops it.</summary>
public sealed class Shot
{
    public Shot(SceneObject obj, BulletConfig config, Vector2 velocity, bool fromHero)
    {
        Object = obj;
        Config = config;
        Velocity = velocity;
        FromHero = fromHero;
        Life = config.V3 > 0 ? config.V3 : 1;
    }

    public SceneObject Object { get; }
    public BulletConfig Config { get; }
    public Vector2 Velocity { get; }
    public bool FromHero { get; }
    public float Life { get; set; }
    public float Damage => Config.V2 > 0 ? Config.V2 : 1;
    public Vector2 Position => Object.Node.Position;
    /// <summary>Where the shot's object goes back when the shot ends.</summary>
    internal Recycler? Copies { get; init; }
}

/// <summary>Every shot in flight: fired from templates, moved each frame, ended on what stops them.
/// A shot that ends leaves its trail to fade and its burst where it ended, and its object is fired
/// again later rather than copied anew.</summary>
public sealed class Shots
{
    private readonly Dictionary<Collider2D, Shot> _byCollider = new();
    private readonly Dictionary<string, Recycler?> _copies = new();
    private readonly List<Shot> _flying = new();
    private readonly Library _library;
    private readonly Node _parent;
    private readonly Bursts _bursts;

    public Shots(Library library, Node parent, Bursts bursts)
    {
        _library = library;
        _parent = parent;
        _bursts = bursts;
    }

    public int Count => _flying.Count;
    public IReadOnlyList<Shot> Flying => _flying;

    /// <summary>Raised when a shot breaks a crate: where, and the crate's reward id.</summary>
    public event Action<Vector2, int>? CrateBroken;

    /// <summary>Fires one shot of the template from a place in a direction; null when the template is missing.</summary>
    public Shot? Fire(string template, Vector2 from, Vector2 direction, bool fromHero)
    {
        if (CopiesOf(template) is not { } copies) return null;
        var obj = copies.Take();
        obj.Node.Position = from;
        var config = obj.GetComponent<BulletConfig>() ?? obj.AddComponent<BulletConfig>();
        if (direction.LengthSquared() < 1e-6f) direction = Vector2.UnitX;
        var shot = new Shot(obj, config, Vector2.Normalize(direction) * (config.V1 > 0 ? config.V1 : 8), fromHero) { Copies = copies };
        obj.Node.LocalRotation = MathF.Atan2(direction.Y, direction.X) * 180 / MathF.PI;
        if (obj.GetComponent<Collider2D>() is { } collider) _byCollider[collider] = shot;
        _flying.Add(shot);
        return shot;
    }

    /// <summary>The live shot behind a collider that a trigger list reports.</summary>
    public bool TryGet(Collider2D collider, out Shot shot) => _byCollider.TryGetValue(collider, out shot!);

    public void Move(float delta, Arena arena)
    {
        for (int i = _flying.Count - 1; i >= 0; i--)
        {
            var shot = _flying[i];
            var node = shot.Object.Node;
            var at = node.Position + shot.Velocity * delta;
            node.Position = at;
            shot.Life -= delta;
            if (shot.Life <= 0 || Stops(shot, at, arena)) End(shot);
        }
    }

    /// <summary>Ends a shot where it is: the hit burst named by changeName, and its trail left to fade.</summary>
    public void End(Shot shot)
    {
        if (!_flying.Remove(shot)) return;
        if (shot.Object.GetComponent<Collider2D>() is { } collider) _byCollider.Remove(collider);
        if (!string.IsNullOrEmpty(shot.Config.changeName))
            _bursts.Emit(_library.Template("units", shot.Config.changeName), shot.Position, 8, shot.Config.color1.WithAlpha(1));
        shot.Copies?.Give(shot.Object);
    }

    /// <summary>Ends every shot; their objects go once their trails have faded.</summary>
    public void Clear()
    {
        foreach (var shot in _flying.ToArray()) End(shot);
        foreach (var copies in _copies.Values) copies?.Clear();
        _copies.Clear();
    }

    private Recycler? CopiesOf(string template)
    {
        if (_copies.TryGetValue(template, out var copies)) return copies;
        var source = _library.Template("units", template);
        return _copies[template] = source == null ? null : new Recycler(source, _parent);
    }

    private bool Stops(Shot shot, Vector2 at, Arena arena)
    {
        if (!arena.Inside(at)) return shot.Config.MBorder;
        switch (arena.At(at))
        {
            case Cell.Wall: return shot.Config.MWall;
            case Cell.Water: return shot.Config.MWater;
            case Cell.Crate:
                if (!shot.FromHero) return true;
                int reward = arena.HitCrate(at, shot.Damage);
                if (reward != 0) CrateBroken?.Invoke(new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), reward);
                return true;
            default: return false;
        }
    }
}
