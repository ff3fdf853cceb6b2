using System.Numerics;

namespace HotBag.Engine;

/// <summary>
/// An orthographic view of the world: it shows <see cref="orthographicSize"/> world units from
/// its centre to the top edge, centred on its object's position, over its background colour.
/// With a <see cref="targetTexture"/> it draws into that off-screen target instead of the screen.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Cameras draw in increasing depth; a later one draws over an earlier one.</summary>
    public float depth;
    /// <summary>Whether the camera clears to its background before drawing.</summary>
    public bool clearBackground = true;
    public RenderTarget? targetTexture;

    internal long Sequence { get; set; }

    /// <summary>The camera that draws the screen: the running camera without a target and with
    /// the lowest depth (the first created among equals).</summary>
    public static Camera? Main => EngineLoop.Current is { } loop ? loop.System<RenderWorld>().MainCamera : null;

    /// <summary>Pixel size of what the camera draws into.</summary>
    public Vector2 ViewportSize => targetTexture is { } t ? new(t.Width, t.Height) : new(Screen.Width, Screen.Height);

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => ViewportSize.Y / (2 * MathF.Max(orthographicSize, 1e-4f));

    /// <summary>From world units (y up) to viewport pixels (origin top-left, y down).</summary>
    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var size = ViewportSize;
        float ppu = PixelsPerUnit;
        var eye = Node.Position;
        return new Vector2(size.X / 2 + (world.X - eye.X) * ppu, size.Y / 2 - (world.Y - eye.Y) * ppu);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var size = ViewportSize;
        float ppu = PixelsPerUnit;
        var eye = Node.Position;
        return new Vector2(eye.X + (screen.X - size.X / 2) / ppu, eye.Y - (screen.Y - size.Y / 2) / ppu);
    }

    /// <summary>Draws the camera's view now and reads the pixels back (into its target's size, or
    /// the screen's). Needs a backend that draws; the headless one cannot.</summary>
    public Texture Capture() => RenderDevice.Of(SceneObject.Scene?.Loop).Capture(this);

    protected override void Awake()
    {
        if (SceneObject.Scene is { } scene) scene.Loop.System<RenderWorld>().Add(this);
    }

    protected override void OnDestroy()
    {
        if (SceneObject.Scene is { } scene) scene.Loop.System<RenderWorld>().Remove(this);
    }
}

/// <summary>An off-screen picture a camera draws into: colour plus a 16-bit depth buffer.</summary>
public sealed class RenderTarget : Asset
{
    public RenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render target needs a positive size.");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public const int DepthBits = 16;
}
