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

    internal float SafeScale
    {
        get
        {
            FollowScreen();
            return scaleFactor > 0 ? scaleFactor : 1f;
        }
    }

    /// <summary>Chooses the scale factor that fits a reference resolution into the screen,
    /// blending between matching width (0) and height (1). The choice follows the screen: when
    /// the window is resized, the factor is chosen again the same way.</summary>
    public void ScaleToFit(Vector2 referenceSize, float matchHeight = 0.5f)
    {
        _fit = (referenceSize, Math.Clamp(matchHeight, 0, 1));
        Refit();
    }

    /// <summary>Chooses the largest scale factor at which the whole reference size still fits on the
    /// screen: a layout made for it shows every part at any aspect ratio, and the canvas gains
    /// room on the longer side. The choice follows the screen, as <see cref="ScaleToFit"/>'s does.</summary>
    public void ScaleToShow(Vector2 referenceSize)
    {
        if (referenceSize.X <= 0 || referenceSize.Y <= 0) throw new ArgumentOutOfRangeException(nameof(referenceSize), "The reference size must be positive.");
        _fit = (referenceSize, null);
        Refit();
    }

    // The last ScaleToFit (a blend) or ScaleToShow (no blend) call, and the screen it was made for.
    private (Vector2 Reference, float? MatchHeight)? _fit;
    private (int Width, int Height) _fittedTo;

    /// <summary>Chooses the scale factor again when the screen's size is not the one it was chosen for.</summary>
    private void FollowScreen()
    {
        if (_fit is not null && _fittedTo != (Screen.Width, Screen.Height)) Refit();
    }

    private void Refit()
    {
        var (reference, match) = _fit!.Value;
        _fittedTo = (Screen.Width, Screen.Height);
        float byWidth = Screen.Width / reference.X, byHeight = Screen.Height / reference.Y;
        scaleFactor = match is { } m
            ? MathF.Pow(2, MathF.Log2(byWidth) + (MathF.Log2(byHeight) - MathF.Log2(byWidth)) * m)
            : MathF.Min(byWidth, byHeight);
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
