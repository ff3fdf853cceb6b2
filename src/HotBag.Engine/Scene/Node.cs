using System.Numerics;

namespace HotBag.Engine;

/// <summary>
/// The place of a scene object in the tree: parent, ordered children and a 2D transform
/// (position, rotation in degrees about the view axis, scale) relative to the parent.
/// </summary>
public class Node
{
    private readonly List<Node> _children = new();
    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;

    internal Node(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Node? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public IReadOnlyList<Node> Children => _children;
    public Node GetChild(int index) => _children[index];

    public int SiblingIndex
    {
        get => Parent is null ? SceneObject.RootIndex : Parent._children.IndexOf(this);
        set
        {
            if (Parent is null) { SceneObject.SetRootIndex(value); return; }
            var siblings = Parent._children;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
        }
    }

    public Vector2 LocalPosition { get => _localPosition; set => _localPosition = value; }
    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float LocalRotation { get => _localRotation; set => _localRotation = value; }
    public Vector2 LocalScale { get => _localScale; set => _localScale = value; }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale) *
        Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(_localPosition);

    public Matrix3x2 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector2 Position
    {
        get => Parent is null ? _localPosition : Vector2.Transform(_localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null) { _localPosition = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inverse);
            _localPosition = Vector2.Transform(value, inverse);
        }
    }

    public float Rotation
    {
        get => Parent is null ? _localRotation : _localRotation + Parent.Rotation;
        set => _localRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector2 Scale => Parent is null ? _localScale : _localScale * Parent.Scale;

    /// <summary>Moves this node under <paramref name="parent"/> (null: a root of its scene).</summary>
    public void SetParent(Node? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        for (var n = parent; n is not null; n = n.Parent)
            if (n == this) throw new InvalidOperationException("A node cannot become its own descendant.");

        Vector2 worldPos = Position;
        float worldRot = Rotation;
        Vector2 worldScale = Scale;

        if (Parent is null) SceneObject.DetachFromRoots();
        else Parent._children.Remove(this);

        Parent = parent;
        if (parent is null) SceneObject.AttachToRoots(SceneObject.Scene);
        else parent._children.Add(this);

        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.Scale ?? Vector2.One;
            _localScale = new Vector2(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y);
        }
        SceneObject.OnParentChanged();
    }

    /// <summary>Finds a descendant by a "/"-separated path of names.</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.SceneObject.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    internal void RemoveChildForDestroy(Node child) => _children.Remove(child);

    internal void CopyTransformFrom(Node other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }
}

/// <summary>A node of the UI with a rectangle: its size and pivot, in canvas units.</summary>
public class UiNode : Node
{
    internal UiNode(SceneObject owner) : base(owner) { }

    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Pivot within the rectangle, (0,0) top-left to (1,1) bottom-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Anchor in the parent rectangle that the local position is measured from.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    /// <summary>Axes along which the rectangle spans its parent, less <see cref="Margins"/>. Along such
    /// an axis the anchor, pivot, local position and scale play no part, and the layout keeps
    /// <see cref="Size"/> at the laid-out length.</summary>
    public UiStretch Stretch { get; set; }
    /// <summary>Distances from the parent's edges on the stretched axes, in canvas units.</summary>
    public UiMargins Margins { get; set; }

    internal void CopyRectFrom(UiNode other)
    {
        Size = other.Size;
        Pivot = other.Pivot;
        Anchor = other.Anchor;
        Stretch = other.Stretch;
        Margins = other.Margins;
    }
}
