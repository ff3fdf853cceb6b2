namespace HotBag.Engine;

/// <summary>
/// Draws a sprite at its object's place in the world. Lower <see cref="order"/> draws first;
/// equal orders draw in the order the renderers were created.
/// </summary>
public sealed class SpriteRenderer : Component, IDrawnInOrder
{
    public Sprite? sprite;
    public Color color = Color.White;
    public int order;
    public bool flipX;
    public bool flipY;
    /// <summary>The material as shared with other renderers; null draws with the engine's sprite shader.</summary>
    public Material? sharedMaterial;

    private bool _ownsMaterial;

    internal int RegistryIndex { get; set; } = -1;
    internal long Sequence { get; set; }
    int IDrawnInOrder.DrawOrder => order;
    long IDrawnInOrder.Sequence => Sequence;
    bool IDrawnInOrder.IsMember => RegistryIndex >= 0;
    int IDrawnInOrder.PendingSlot { get; set; }

    /// <summary>This renderer's own material: made on first use as a copy of the shared one, so
    /// changing its parameters (such as "_BeAttack") changes only this renderer.</summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial || sharedMaterial is null)
            {
                var source = sharedMaterial;
                sharedMaterial = source is null ? new Material((Shader?)null) { Name = "Sprite (instance)" } : new Material(source) { Name = source.Name + " (instance)" };
                _ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    protected override void Awake()
    {
        if (SceneObject.Scene is { } scene) scene.Loop.System<RenderWorld>().Add(this);
    }

    protected override void OnDestroy()
    {
        if (SceneObject.Scene is { } scene) scene.Loop.System<RenderWorld>().Remove(this);
    }
}
