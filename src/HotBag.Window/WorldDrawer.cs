using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>
/// Draws the world as one camera sees it: sprite renderers and particle effects in drawing order,
/// each sprite placed, turned and scaled by its object. Consecutive sprites with the same material
/// share one shader block; sprites with no material of their own, and particles, are queued as
/// quads and drawn a run of one texture at a time.
/// </summary>
internal sealed class WorldDrawer : IDisposable
{
    private readonly GpuTextures _textures;
    private readonly SpriteShaders _shaders;
    private readonly QuadBatch _quads = new();
    private readonly ParticleDrawer _particles;

    public WorldDrawer(GpuTextures textures, SpriteShaders shaders)
    {
        _textures = textures;
        _shaders = shaders;
        _particles = new ParticleDrawer(textures, _quads);
    }

    public void Draw(EngineLoop loop, Camera camera, int width, int height)
    {
        if (camera.clearBackground)
        {
            long t = DriverTime.Enter();
            Raylib.ClearBackground(WindowColors.From(camera.backgroundColor));
            DriverTime.Leave(t);
        }
        var view = new CameraView(camera, width, height);
        _particles.Collect(loop);
        Material? block = null;
        foreach (var r in loop.System<RenderWorld>().SpritesInOrder())
        {
            if (r.sprite is not { } sprite || !r.IsRunning) continue;
            if (_particles.AnyBefore(r.order))
            {
                if (block is not null) SpriteShaders.End();
                block = null;
                _particles.DrawBefore(r.order, view);
            }
            var material = SpriteShaders.IsPlain(r.sharedMaterial) ? null : r.sharedMaterial;
            if (!ReferenceEquals(material, block))
            {
                if (block is not null) SpriteShaders.End();
                _quads.Flush();
                if (material is not null) _shaders.Begin(material);
                block = material;
            }
            DrawSprite(view, r, sprite, queued: block is null);
        }
        if (block is not null) SpriteShaders.End();
        _particles.DrawBefore(int.MaxValue, view);
        _quads.Flush();
    }

    /// <summary>A new frame on the screen: the quads' buffer on the card is written from its start again.</summary>
    public void BeginFrame() => _quads.Rewind();

    public void Dispose() => _quads.Dispose();

    /// <summary>Queues the sprite, or draws it at once inside a material's shader block.</summary>
    private void DrawSprite(in CameraView view, SpriteRenderer r, Sprite sprite, bool queued)
    {
        var node = r.Node;
        var scale = node.Scale;
        var world = sprite.WorldSize * view.PixelsPerUnit;
        var size = new Vector2(MathF.Abs(world.X * scale.X), MathF.Abs(world.Y * scale.Y));
        var rect = sprite.Rect;
        bool flipX = r.flipX ^ scale.X < 0, flipY = r.flipY ^ scale.Y < 0;
        var source = new RL.Rectangle(rect.X, rect.Y, flipX ? -rect.Width : rect.Width, flipY ? -rect.Height : rect.Height);
        var at = view.ToScreen(node.Position);
        var pivot = new Vector2(flipX ? 1 - sprite.Pivot.X : sprite.Pivot.X, flipY ? 1 - sprite.Pivot.Y : sprite.Pivot.Y);
        var gpu = _textures.Get(sprite.Texture);
        var dest = new RL.Rectangle(at.X, at.Y, size.X, size.Y);
        if (queued)
        {
            _quads.Add(gpu.Id, gpu.Width, gpu.Height, source, dest, pivot * size, -node.Rotation, WindowColors.From(r.color));
            return;
        }
        long t = DriverTime.Enter();
        Raylib.DrawTexturePro(gpu, source, dest, pivot * size, -node.Rotation, WindowColors.From(r.color));
        DriverTime.Leave(t);
    }
}

/// <summary>A camera's mapping from world units to the pixels of what it draws into.</summary>
internal readonly struct CameraView
{
    public CameraView(Camera camera, int width, int height)
    {
        Width = width;
        Height = height;
        PixelsPerUnit = height / (2 * MathF.Max(camera.orthographicSize, 1e-4f));
        Eye = camera.Node.Position;
    }

    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Eye { get; }

    public Vector2 ToScreen(Vector2 world) =>
        new(Width / 2f + (world.X - Eye.X) * PixelsPerUnit, Height / 2f - (world.Y - Eye.Y) * PixelsPerUnit);
}
