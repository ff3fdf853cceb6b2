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

    /// <summary>Finds the running effects with live particles, in drawing order, from the loop's
    /// list of effects rather than a walk of the whole scene; a frame allocates nothing.</summary>
    public void Collect(EngineLoop loop)
    {
        _effects.Clear();
        _next = 0;
        var all = loop.System<RenderWorld>().ParticleEffects;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is { IsRunning: true } effect && effect.Particles.Count > 0) _effects.Add(effect);
        if (_effects.Count > 1) _effects.Sort(ParticleEffect.DrawOrder);
    }

    public bool AnyBefore(int order) => _next < _effects.Count && _effects[_next].Order < order;

    /// <summary>Draws the collected effects whose order is below <paramref name="order"/> (all of them for int.MaxValue).</summary>
    public void DrawBefore(int order, in CameraView view)
    {
        while (_next < _effects.Count && (_effects[_next].Order < order || order == int.MaxValue))
            Draw(_effects[_next++], view);
    }

    private void Draw(ParticleEffect effect, in CameraView view)
    {
        var particles = effect.LiveParticles;
        Texture2D? texture = effect.Texture is { } t ? _textures.Get(t) : null;
        var source = texture is { } tex ? new RL.Rectangle(0, 0, tex.Width, tex.Height) : default;
        foreach (ref readonly var p in particles)
        {
            float size = p.Size * view.PixelsPerUnit;
            if (size <= 0 || p.Color.A <= 0) continue;
            var at = view.ToScreen(p.Position);
            var dest = new RL.Rectangle(at.X, at.Y, size, size);
            var color = WindowColors.From(p.Color);
            var origin = new Vector2(size / 2, size / 2);
            long started = DriverTime.Enter();
            if (texture is { } gpu) Raylib.DrawTexturePro(gpu, source, dest, origin, -p.Rotation, color);
            else Raylib.DrawRectanglePro(dest, origin, -p.Rotation, color);
            DriverTime.Leave(started);
        }
    }
}
