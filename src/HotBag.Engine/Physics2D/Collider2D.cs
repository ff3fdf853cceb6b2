using System.Numerics;

namespace HotBag.Engine;

/// <summary>
/// A shape on its object, placed by the object's world position, rotation and scale. Pairs
/// in which at least one collider is a trigger report their overlap to both objects'
/// <see cref="ITriggerHandler2D"/> components. Colliders only report; they never push apart.
/// </summary>
public abstract class Collider2D : Component
{
    [SaveField] private bool _isTrigger;
    [SaveField] private Vector2 _offset;

    private protected Collider2D() { }

    public bool IsTrigger { get => _isTrigger; set => _isTrigger = value; }
    /// <summary>Centre of the shape in the object's local frame.</summary>
    public Vector2 Offset { get => _offset; set => _offset = value; }

    /// <summary>Number given by the physics world, which orders pairs by it.</summary>
    internal int Id { get; set; }

    /// <summary>The body on the same object, if any.</summary>
    public Body2D? Body => GetComponent<Body2D>();

    /// <summary>The world rectangle around the shape where the object is now.</summary>
    public Bounds2D Bounds => PlaceInWorld().Bounds;

    /// <summary>True when this shape and the other share area where both objects are now.</summary>
    public bool Overlaps(Collider2D other)
    {
        var mine = PlaceInWorld();
        var theirs = other.PlaceInWorld();
        return ShapeOverlap.Overlaps(mine, theirs);
    }

    public bool ContainsPoint(Vector2 point) => ShapeOverlap.Contains(PlaceInWorld(), point);

    internal abstract WorldShape PlaceInWorld();

    protected override void Awake() => JoinWorld();

    protected internal override void Start() => JoinWorld();

    private void JoinWorld()
    {
        if (SceneObject.Scene?.Loop is { } loop) loop.System<Physics2D>().Add(this);
    }
}

/// <summary>A rectangle of <see cref="Size"/> world units (before scale).</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SaveField] private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set => _size = Vector2.Max(value, Vector2.Zero);
    }

    internal override WorldShape PlaceInWorld() => WorldShape.Box(Offset, _size, Node.WorldMatrix);
}

/// <summary>A circle of <see cref="Radius"/> world units, scaled by the larger of the object's scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SaveField] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => _radius = Math.Max(0, value);
    }

    internal override WorldShape PlaceInWorld()
    {
        var scale = Node.Scale;
        float factor = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return WorldShape.Circle(Vector2.Transform(Offset, Node.WorldMatrix), _radius * factor);
    }
}

/// <summary>
/// Receives overlap reports in the fixed step. Every component of both objects that
/// implements it hears of each pair once as it begins and once as it ends.
/// </summary>
public interface ITriggerHandler2D
{
    /// <summary><paramref name="other"/> has started to overlap a collider of this object.</summary>
    void OnTriggerBegin(Collider2D other) { }
    /// <summary><paramref name="other"/> has stopped overlapping, or one of the pair was disabled or destroyed.</summary>
    void OnTriggerEnd(Collider2D other) { }
}
