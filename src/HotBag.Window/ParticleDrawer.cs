using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>Draws the live particles of the scene's effects, each a textured (or plain) square in
/// world space, queued as quads so that a run of particles of one texture is one draw.</summary>
internal sealed class ParticleDrawer
{
    private readonly GpuTextures _textures;
    private readonly QuadBatch _quads;
    private readonly List<ParticleEffect> _effects = new();
    private int _next;

    public ParticleDrawer(GpuTextures textures, QuadBatch quads)
    {
        _textures = textures;
        _quads = quads;
    }

    /// <summary>Finds the running effects with live particles, in drawing order, from the loop's
    /// ordered list of effects rather than a walk of the whole scene; a frame allocates nothing.</summary>
    public void Collect(EngineLoop loop)
    {
        _effects.Clear();
        _next = 0;
        foreach (var effect in loop.System<RenderWorld>().EffectsWithParticles())
            if (effect.IsRunning) _effects.Add(effect);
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
        // A plain square is the library's white 1x1 texture, as its rectangle call draws it.
        uint texture = effect.Texture is { } t ? _textures.Get(t).Id : Rlgl.GetTextureIdDefault();
        foreach (ref readonly var p in particles)
        {
            float size = p.Size * view.PixelsPerUnit;
            if (size <= 0 || p.Color.A <= 0) continue;
            var at = view.ToScreen(p.Position);
            _quads.AddSquare(texture, at.X, at.Y, size, -p.Rotation, WindowColors.From(p.Color));
        }
    }
}
