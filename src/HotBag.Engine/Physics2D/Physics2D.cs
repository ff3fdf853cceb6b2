using System.Numerics;

namespace HotBag.Engine;

/// <summary>How the physics world finds the pairs worth an exact test.</summary>
public enum BroadPhase2D
{
    /// <summary>A uniform grid: cost grows with the number of colliders, not with its square.</summary>
    Grid,
    /// <summary>Every pair, for checking the grid and for scenes of a handful of colliders.</summary>
    AllPairs,
}

/// <summary>
/// The 2D physics of one loop. In every fixed step, after the components' fixed ticks, it
/// moves the bodies, finds the overlapping collider pairs and reports the pairs that ended
/// and then those that began. Queries test the colliders where their objects are now.
/// </summary>
public sealed class Physics2D : ILoopSystem
{
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Body2D> _bodies = new();
    private readonly List<Collider2D> _placed = new();
    private WorldShape[] _shapes = Array.Empty<WorldShape>();
    private Bounds2D[] _bounds = Array.Empty<Bounds2D>();
    private bool[] _reports = Array.Empty<bool>();
    private readonly UniformGrid _grid = new();
    private readonly List<(int A, int B)> _candidates = new();
    private readonly Dictionary<long, (Collider2D A, Collider2D B)> _overlapping = new();
    private readonly ContactTracker _contacts = new();
    private readonly List<(Collider2D A, Collider2D B)> _ended = new();
    private readonly List<long> _fresh = new();
    private readonly List<Component> _handlerBuffer = new();
    private int _nextId;

    public int Order => SystemOrder.Physics;

    /// <summary>Acceleration of every body that is not kinematic, world units per second squared.</summary>
    public Vector2 Gravity { get; set; }
    public BroadPhase2D BroadPhase { get; set; } = BroadPhase2D.Grid;
    /// <summary>Side of a grid cell in world units; 0 picks twice the colliders' mean size each step.</summary>
    public float CellSize { get; set; }
    /// <summary>Colliders known to the world, including disabled ones.</summary>
    public int ColliderCount => _colliders.Count;
    /// <summary>Pairs reported as begun and not yet ended.</summary>
    public int ContactCount => _contacts.Count;

    void ILoopSystem.FixedStep(EngineLoop loop) => Step((float)loop.Time.FixedDelta);

    internal void Add(Collider2D collider)
    {
        if (collider.Id != 0) return;
        collider.Id = ++_nextId;
        _colliders.Add(collider);
    }

    internal void Add(Body2D body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
    }

    private void Step(float step)
    {
        _colliders.RemoveAll(c => c.IsDestroyed);
        _bodies.RemoveAll(b => b.IsDestroyed);
        foreach (var body in _bodies)
            if (body.IsRunning) body.Integrate(step, Gravity);
        PlaceColliders();
        FindOverlaps();
        ReportEnded();
        ReportBegun();
    }

    private void PlaceColliders()
    {
        _placed.Clear();
        foreach (var c in _colliders)
            if (c.IsRunning) _placed.Add(c);
        if (_shapes.Length < _placed.Count)
        {
            _shapes = new WorldShape[_placed.Count * 2];
            _bounds = new Bounds2D[_placed.Count * 2];
            _reports = new bool[_placed.Count * 2];
        }
        for (int i = 0; i < _placed.Count; i++)
        {
            _shapes[i] = _placed[i].PlaceInWorld();
            _bounds[i] = _shapes[i].Bounds;
            _reports[i] = _placed[i].IsTrigger;
        }
    }

    private void FindOverlaps()
    {
        _overlapping.Clear();
        _candidates.Clear();
        int count = _placed.Count;
        // Only pairs with a trigger report; the broad phase leaves the others out.
        if (BroadPhase == BroadPhase2D.Grid)
            _grid.FindPairs(_bounds.AsSpan(0, count), _reports.AsSpan(0, count), CellSize > 0 ? CellSize : AutomaticCellSize(count), _candidates);
        else
            for (int i = 0; i < count; i++)
                for (int j = i + 1; j < count; j++)
                    if ((_reports[i] || _reports[j]) && _bounds[i].Overlaps(_bounds[j])) _candidates.Add((i, j));

        foreach (var (i, j) in _candidates)
        {
            Collider2D a = _placed[i], b = _placed[j];
            if (ReferenceEquals(a.SceneObject, b.SceneObject)) continue;
            if (ShapeOverlap.Overlaps(_shapes[i], _shapes[j])) _overlapping[ContactTracker.KeyOf(a, b)] = (a, b);
        }
    }

    private float AutomaticCellSize(int count)
    {
        double sum = 0;
        int finite = 0;
        for (int i = 0; i < count; i++)
        {
            var size = _bounds[i].Size;
            float extent = MathF.Max(size.X, size.Y);
            if (float.IsFinite(extent)) { sum += extent; finite++; }
        }
        double mean = finite == 0 ? 0 : sum / finite;
        return mean > 1e-4 ? (float)(2 * mean) : 1f;
    }

    private void ReportEnded()
    {
        _ended.Clear();
        _contacts.TakeEnded(_overlapping, InPlay, _ended);
        foreach (var (a, b) in _ended)
        {
            Deliver(a, b, begin: false);
            Deliver(b, a, begin: false);
        }
    }

    private void ReportBegun()
    {
        _fresh.Clear();
        _contacts.FindNew(_overlapping, _fresh);
        foreach (var key in _fresh)
        {
            var (a, b) = _overlapping[key];
            // An earlier report of this step may have destroyed or disabled one of them.
            if (!InPlay(a) || !InPlay(b)) continue;
            _contacts.MarkBegun(key, a, b);
            Deliver(a, b, begin: true);
            Deliver(b, a, begin: true);
        }
    }

    private static bool InPlay(Collider2D c) => c.IsRunning;

    /// <summary>Tells the handlers on <paramref name="self"/>'s object about <paramref name="other"/>.</summary>
    private void Deliver(Collider2D self, Collider2D other, bool begin)
    {
        var owner = self.SceneObject;
        if (owner.IsDestroyed) return;
        _handlerBuffer.Clear();
        _handlerBuffer.AddRange(owner.Components); // handlers may add or remove components
        foreach (var component in _handlerBuffer)
        {
            if (component.IsDestroyed || component is not ITriggerHandler2D handler) continue;
            try
            {
                if (begin) handler.OnTriggerBegin(other);
                else handler.OnTriggerEnd(other);
            }
            catch (Exception e) { Log.Exception(e, $"{component}.{(begin ? nameof(ITriggerHandler2D.OnTriggerBegin) : nameof(ITriggerHandler2D.OnTriggerEnd))}"); }
        }
        _handlerBuffer.Clear(); // a kept buffer would keep the last reported object alive after it is destroyed
    }

    // --- queries ---

    /// <summary>The first collider (in the order they were added) that contains the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point) => QueryPoint(point, null);

    /// <summary>Fills <paramref name="results"/> with every collider that contains the point; returns the count.</summary>
    public int OverlapPoint(Vector2 point, List<Collider2D> results)
    {
        results.Clear();
        QueryPoint(point, results);
        return results.Count;
    }

    public Collider2D? OverlapCircle(Vector2 center, float radius) => QueryShape(WorldShape.Circle(center, radius), null);

    public int OverlapCircle(Vector2 center, float radius, List<Collider2D> results)
    {
        results.Clear();
        QueryShape(WorldShape.Circle(center, radius), results);
        return results.Count;
    }

    /// <summary>The first collider sharing area with a box of <paramref name="size"/> turned by <paramref name="rotation"/> degrees.</summary>
    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float rotation = 0) => QueryShape(BoxProbe(center, size, rotation), null);

    public int OverlapBox(Vector2 center, Vector2 size, float rotation, List<Collider2D> results)
    {
        results.Clear();
        QueryShape(BoxProbe(center, size, rotation), results);
        return results.Count;
    }

    private static WorldShape BoxProbe(Vector2 center, Vector2 size, float rotation) =>
        WorldShape.Box(Vector2.Zero, size, Matrix3x2.CreateRotation(rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(center));

    private Collider2D? QueryPoint(Vector2 point, List<Collider2D>? results)
    {
        foreach (var c in _colliders)
        {
            if (!c.IsRunning) continue;
            if (!ShapeOverlap.Contains(c.PlaceInWorld(), point)) continue;
            if (results is null) return c;
            results.Add(c);
        }
        return null;
    }

    private Collider2D? QueryShape(in WorldShape probe, List<Collider2D>? results)
    {
        foreach (var c in _colliders)
        {
            if (!c.IsRunning) continue;
            if (!ShapeOverlap.Overlaps(c.PlaceInWorld(), probe)) continue;
            if (results is null) return c;
            results.Add(c);
        }
        return null;
    }
}
