using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>Draws the live particles of the scene's effects, each a textured (or plain) square in world space.</summary>
internal sealed class ParticleDrawer
{
    private readonly GpuTextures _textures;
    private readonly List<ParticleEffect> _effects = new();
    private int _next;

    public ParticleDrawer(GpuTextures textures) => _textures = textures;

    /// <summary>Finds the running effects with live particles, in drawing order. Walks the tree
    /// by index so a frame allocates nothing.</summary>
    public void Collect(Scene scene)
    {
        _effects.Clear();
        _next = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i].Node);
        if (_effects.Count > 1) _effects.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public bool AnyBefore(int order) => _next < _effects.Count && _effects[_next].Order < order;

    /// <summary>Draws the collected effects whose order is below <paramref name="order"/> (all of them for int.MaxValue).</summary>
    public void DrawBefore(int order, in CameraView view)
    {
        while (_next < _effects.Count && (_effects[_next].Order < order || order == int.MaxValue))
            Draw(_effects[_next++], view);
    }

    private void Walk(Node node)
    {
        if (!node.SceneObject.ActiveInHierarchy) return;
        var components = node.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ParticleEffect { IsRunning: true } effect && effect.Particles.Count > 0) _effects.Add(effect);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    private void Draw(ParticleEffect effect, in CameraView view)
    {
        var particles = effect.Particles;
        Texture2D? texture = effect.Texture is { } t ? _textures.Get(t) : null;
        var source = texture is { } tex ? new RL.Rectangle(0, 0, tex.Width, tex.Height) : default;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            float size = p.Size * view.PixelsPerUnit;
            if (size <= 0 || p.Color.A <= 0) continue;
            var at = view.ToScreen(p.Position);
            var dest = new RL.Rectangle(at.X, at.Y, size, size);
            var color = WindowColors.From(p.Color);
            var origin = new Vector2(size / 2, size / 2);
            if (texture is { } gpu) Raylib.DrawTexturePro(gpu, source, dest, origin, -p.Rotation, color);
            else Raylib.DrawRectanglePro(dest, origin, -p.Rotation, color);
        }
    }
}
