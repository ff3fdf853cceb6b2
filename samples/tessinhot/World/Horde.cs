using System.Numerics;
using HotBag.Engine;
using HotBag.Shell;
using tessinhot.Data;

namespace tessinhot.World;

/// <summary>One monster: its object, its MonsterConfig (AtkSize reach, Size body, V1 hit points,
/// V2 speed, V3 damage, V4 score, V5 seconds between attacks) and its fight state.</summary>
public sealed class Monster
{
    public Monster(SceneObject obj, MonsterKind kind, float toughness)
    {
        Object = obj;
        Kind = kind;
        Renderer = obj.GetComponent<SpriteRenderer>()!;
        Config = obj.GetComponent<MonsterConfig>()!;
        Trigger = obj.GetComponent<TriggerData>()!;
        Hp = MathF.Max(1, Config.V1) * toughness;
        Cooldown = Config.V5 * 0.5f;
    }

    public SceneObject Object { get; }
    public MonsterKind Kind { get; }
    public SpriteRenderer Renderer { get; }
    public MonsterConfig Config { get; }
    public TriggerData Trigger { get; }
    public float Hp { get; set; }
    public float Cooldown { get; set; }
    /// <summary>Seconds left of the wind-up before a blow lands; 0 while not attacking.</summary>
    public float WindUp { get; set; }
    public float Appear { get; set; }
    public Vector2 Push { get; set; }
    public Vector2 Position => Object.Node.Position;
    public float Radius => MathF.Max(0.2f, Config.Size * 0.5f);
}

/// <summary>
/// The monsters on the map: they come out of the spawn points, chase the hero, keep their
/// distance from each other (MonsterConfig.Size), wind up and strike within their reach
/// (AtkSize), or keep away and spit when their kind has a shot. Hits are read from each
/// monster's TriggerData, which lists the shots overlapping it.
/// </summary>
public sealed class Horde
{
    private const float WindUpSeconds = 0.35f;
    private readonly List<Monster> _monsters = new();
    private readonly Dictionary<Collider2D, Monster> _byCollider = new();
    private readonly NeighbourGrid _grid = new();
    private readonly List<int> _near = new();
    private Vector2[] _places = Array.Empty<Vector2>();
    private readonly Library _library;
    private readonly Node _parent;
    private (Arena Arena, FlowField Field)? _walkers;
    private (Arena Arena, FlowField Field)? _fliers;

    public Horde(Library library, Node parent)
    {
        _library = library;
        _parent = parent;
    }

    public int Count => _monsters.Count;
    public IReadOnlyList<Monster> Alive => _monsters;

    /// <summary>Raised when a monster falls: the monster.</summary>
    public event Action<Monster>? Fell;
    /// <summary>Raised when a monster's blow or shot should land on the hero: its damage.</summary>
    public event Action<int>? Struck;
    /// <summary>Raised on every hit a monster takes.</summary>
    public event Action<Monster>? Hit;

    public Monster? Spawn(MonsterKind kind, Vector2 at, float toughness)
    {
        var template = _library.Template("units", kind.Template);
        if (template == null) return null;
        var obj = SceneObject.Instantiate(template, _parent);
        obj.Node.Position = at;
        obj.Node.LocalScale = new Vector2(0.1f, 0.1f);
        var monster = new Monster(obj, kind, toughness) { Appear = 0.4f };
        if (obj.GetComponent<Collider2D>() is { } collider) _byCollider[collider] = monster;
        _monsters.Add(monster);
        return monster;
    }

    public bool TryGet(Collider2D collider, out Monster monster) => _byCollider.TryGetValue(collider, out monster!);

    /// <summary>The nearest monster within reach that a shot can fly to.</summary>
    public Monster? Nearest(Vector2 from, float reach, Arena arena)
    {
        Monster? best = null;
        float bestDistance = reach * reach;
        foreach (var m in _monsters)
        {
            if (m.Appear > 0.2f) continue;
            float d = Vector2.DistanceSquared(m.Position, from);
            if (d < bestDistance && arena.InSight(from, m.Position, waterBlocks: false)) { bestDistance = d; best = m; }
        }
        return best;
    }

    public void Move(float delta, Hero hero, Arena arena, Shots shots)
    {
        if (_walkers?.Arena != arena) (_walkers, _fliers) = ((arena, new FlowField(arena, false)), (arena, new FlowField(arena, true)));
        Separate(arena);
        foreach (var m in _monsters)
        {
            var node = m.Object.Node;
            if (m.Appear > 0)
            {
                m.Appear = MathF.Max(0, m.Appear - delta);
                float s = 1 - m.Appear / 0.4f;
                node.LocalScale = new Vector2(s, s);
                continue;
            }
            var toHero = hero.Position - m.Position;
            float distance = toHero.Length();
            var direction = distance > 1e-4f ? toHero / distance : Vector2.Zero;
            var path = (m.Kind.Flies ? _fliers!.Value.Field : _walkers!.Value.Field).Toward(m.Position, hero.Position);
            float speed = m.Config.V2 > 0 ? m.Config.V2 : 2;
            bool shooter = !string.IsNullOrEmpty(m.Kind.Shot);
            Vector2 want = !hero.Alive ? -direction * 0.3f
                : shooter ? (distance > m.Config.AtkSize * 0.7f || !arena.InSight(m.Position, hero.Position, waterBlocks: true) ? path : distance < m.Config.AtkSize * 0.4f ? -direction : Perpendicular(direction) * 0.5f)
                : m.WindUp > 0 ? Vector2.Zero : path;
            var step = want * speed * delta + m.Push * delta;
            m.Push *= MathF.Pow(0.02f, delta);
            node.Position = arena.Slide(m.Position, step, Footprint(m), m.Kind.Flies);
            if (MathF.Abs(toHero.X) > 0.05f) m.Renderer.flipX = toHero.X < 0;
            Attack(m, delta, distance, direction, hero, shots, arena);
            // A breathing squash, stronger while winding up a blow.
            float pulse = m.WindUp > 0 ? 0.18f * (1 - m.WindUp / WindUpSeconds) : 0.05f * MathF.Sin(Time.Now * 6 + m.GetHashCode());
            node.LocalScale = new Vector2(1 + pulse, 1 - pulse);
        }
    }

    /// <summary>Applies the shots that the monsters' trigger lists report; the shots used up are ended.</summary>
    public void TakeHits(Shots shots)
    {
        for (int i = _monsters.Count - 1; i >= 0; i--)
        {
            var m = _monsters[i];
            foreach (var collider in m.Trigger.collisionList)
            {
                if (!shots.TryGet(collider, out var shot) || !shot.FromHero) continue;
                m.Hp -= shot.Damage;
                m.Push += Vector2.Normalize(shot.Velocity) * 6;
                Fx.Effects.Flash(m.Renderer);
                Hit?.Invoke(m);
                shots.End(shot);
                if (m.Hp <= 0) break;
            }
            if (m.Hp <= 0) Remove(m, fell: true);
        }
    }

    /// <summary>Throws every monster near a point back (a revive clears the air around the hero).</summary>
    public void Repel(Vector2 from, float radius, float strength)
    {
        foreach (var m in _monsters)
        {
            var away = m.Position - from;
            float d = away.Length();
            if (d < radius && d > 1e-3f) m.Push += away / d * strength * (1 - d / radius);
            m.WindUp = 0;
            m.Cooldown = MathF.Max(m.Cooldown, 1);
        }
    }

    public void Clear()
    {
        foreach (var m in _monsters.ToArray()) Remove(m, fell: false);
    }

    private void Attack(Monster m, float delta, float distance, Vector2 direction, Hero hero, Shots shots, Arena arena)
    {
        m.Cooldown -= delta;
        if (!hero.Alive) { m.WindUp = 0; return; }
        if (!string.IsNullOrEmpty(m.Kind.Shot))
        {
            if (m.Cooldown <= 0 && distance < m.Config.AtkSize && arena.InSight(m.Position, hero.Position, waterBlocks: true))
            {
                m.Cooldown = MathF.Max(0.3f, m.Config.V5);
                shots.Fire(m.Kind.Shot, m.Position + direction * 0.4f, direction, fromHero: false);
            }
            return;
        }
        if (m.WindUp > 0)
        {
            m.WindUp -= delta;
            if (m.WindUp > 0) return;
            m.WindUp = 0;
            m.Cooldown = MathF.Max(0.3f, m.Config.V5);
            if (distance < m.Config.AtkSize * 1.25f + 0.3f) Struck?.Invoke(Math.Max(1, (int)m.Config.V3));
            return;
        }
        if (m.Cooldown <= 0 && distance < m.Config.AtkSize + 0.3f) m.WindUp = WindUpSeconds;
    }

    /// <summary>Pushes apart monsters that stand closer than their sizes allow, pair by pair in
    /// the order they came; only the monsters in the cells around each are looked at.</summary>
    private void Separate(Arena arena)
    {
        int n = _monsters.Count;
        if (_places.Length < n) _places = new Vector2[n * 2];
        float largest = 0;
        for (int i = 0; i < n; i++)
        {
            _places[i] = _monsters[i].Position;
            largest = MathF.Max(largest, _monsters[i].Config.Size);
        }
        // A little room over the largest size: the pushes of this pass move monsters after they were sorted.
        _grid.Fill(_places, n, largest + 0.25f, arena.Width, arena.Height);
        for (int i = 0; i < n; i++)
        {
            var a = _monsters[i];
            var pa = a.Position;
            _grid.After(i, pa, _near);
            foreach (int j in _near)
            {
                var b = _monsters[j];
                var gap = pa - b.Position;
                float min = (a.Config.Size + b.Config.Size) * 0.5f;
                float d2 = gap.LengthSquared();
                if (d2 >= min * min) continue;
                float d = MathF.Sqrt(d2);
                var push = (d > 1e-4f ? gap / d : new Vector2(1, 0)) * (min - d) * 0.25f;
                a.Object.Node.Position = arena.Slide(a.Position, push, Footprint(a), a.Kind.Flies);
                b.Object.Node.Position = arena.Slide(b.Position, -push, Footprint(b), b.Kind.Flies);
                pa = a.Position;
            }
        }
    }

    private void Remove(Monster m, bool fell)
    {
        _monsters.Remove(m);
        if (m.Object.GetComponent<Collider2D>() is { } collider) _byCollider.Remove(collider);
        if (fell) Fell?.Invoke(m);
        EngineObject.Destroy(m.Object);
    }

    /// <summary>The part of a monster that walls stop: never wider than a corridor of one tile.</summary>
    private static float Footprint(Monster m) => MathF.Min(m.Radius * 0.8f, 0.42f);

    private static Vector2 Perpendicular(Vector2 v) => new(-v.Y, v.X);
}
