using System.Numerics;

namespace HotBag.Engine;

/// <summary>
/// The root of a UI tree. It covers the screen; its children are laid out in canvas units,
/// which are pixels divided by <see cref="scaleFactor"/>. Canvases draw after the world, in
/// <see cref="sortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor = 1f;
    public int sortOrder;

    internal int Sequence { get; set; }

    /// <summary>Size in canvas units: the screen divided by the scale factor.</summary>
    public Vector2 UnitSize => new(Screen.Width / SafeScale, Screen.Height / SafeScale);

    internal float SafeScale => scaleFactor > 0 ? scaleFactor : 1f;

    /// <summary>Chooses the scale factor that fits a reference resolution into the screen,
    /// blending between matching width (0) and height (1).</summary>
    public void ScaleToFit(Vector2 referenceSize, float matchHeight = 0.5f)
    {
        float w = MathF.Log2(Screen.Width / referenceSize.X), h = MathF.Log2(Screen.Height / referenceSize.Y);
        scaleFactor = MathF.Pow(2, w + (h - w) * Math.Clamp(matchHeight, 0, 1));
    }

    /// <summary>Chooses the largest scale factor at which the whole reference size still fits on the
    /// screen: a layout made for it shows every part at any aspect ratio, and the canvas gains
    /// room on the longer side.</summary>
    public void ScaleToShow(Vector2 referenceSize)
    {
        if (referenceSize.X <= 0 || referenceSize.Y <= 0) throw new ArgumentOutOfRangeException(nameof(referenceSize), "The reference size must be positive.");
        scaleFactor = MathF.Min(Screen.Width / referenceSize.X, Screen.Height / referenceSize.Y);
    }

    protected override void Awake()
    {
        if (!SceneObject.IsUi) throw new InvalidOperationException("A canvas needs a UI object (new SceneObject(name, ui: true)).");
        if (SceneObject.Scene is { } scene) scene.Loop.System<UiSystem>().AddCanvas(this);
    }

    protected override void OnDestroy()
    {
        if (SceneObject.Scene is { } scene) scene.Loop.System<UiSystem>().RemoveCanvas(this);
    }
}
