using System.Numerics;

namespace HotBag.Engine;

/// <summary>
/// Moves its object in the fixed step: by velocity and forces, or to a position and
/// rotation asked for with <see cref="MoveTo"/> and <see cref="RotateTo"/>.
/// </summary>
public sealed class Body2D : Component
{
    [SaveField] private float _mass = 1;
    [SaveField] private Vector2 _velocity;
    [SaveField] private float _angularVelocity;
    [SaveField] private float _gravityScale = 1;
    [SaveField] private bool _isKinematic;

    private Vector2 _force;
    private Vector2? _targetPosition;
    private float? _targetRotation;

    /// <summary>Kilograms; forces and impulses are divided by it.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "A body's mass must be positive.");
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }
    /// <summary>Share of the world's gravity that acts on this body.</summary>
    public float GravityScale { get => _gravityScale; set => _gravityScale = value; }
    /// <summary>A kinematic body keeps its velocity: forces and gravity do not act on it.</summary>
    public bool IsKinematic { get => _isKinematic; set => _isKinematic = value; }

    /// <summary>The object's world position; setting it moves the object at once.</summary>
    public Vector2 Position { get => Node.Position; set => Node.Position = value; }
    /// <summary>The object's world rotation in degrees; setting it turns the object at once.</summary>
    public float Rotation { get => Node.Rotation; set => Node.Rotation = value; }

    /// <summary>Moves the body to <paramref name="position"/> in the next fixed step, in place of its velocity.</summary>
    public void MoveTo(Vector2 position) => _targetPosition = position;
    /// <summary>Turns the body to <paramref name="degrees"/> in the next fixed step.</summary>
    public void RotateTo(float degrees) => _targetRotation = degrees;

    /// <summary>A force for the next fixed step, in newtons.</summary>
    public void AddForce(Vector2 force) => _force += force;
    /// <summary>A change of momentum applied now.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (!_isKinematic) _velocity += impulse / _mass;
    }

    protected override void Awake() => JoinWorld();

    protected internal override void Start() => JoinWorld();

    internal void Integrate(float step, Vector2 gravity)
    {
        if (!_isKinematic) _velocity += (_force / _mass + gravity * _gravityScale) * step;
        _force = Vector2.Zero;
        if (_targetPosition is { } target) { Node.Position = target; _targetPosition = null; }
        else if (_velocity != Vector2.Zero) Node.Position += _velocity * step;
        if (_targetRotation is { } angle) { Node.Rotation = angle; _targetRotation = null; }
        else if (_angularVelocity != 0) Node.Rotation += _angularVelocity * step;
    }

    private void JoinWorld()
    {
        if (SceneObject.Scene?.Loop is { } loop) loop.System<Physics2D>().Add(this);
    }
}
