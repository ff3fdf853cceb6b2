using Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>
/// Off-screen pictures on the graphics card: one per engine <see cref="RenderTarget"/>, made on
/// first use and freed once the target is destroyed or no longer referenced, and one copy of the
/// screen for screenshots, remade only when the screen's size changes.
/// </summary>
internal sealed class GpuRenderTargets : IDisposable
{
    private readonly OwnedGpuObjects<RenderTarget, Picture> _targets = new(static p => Raylib.UnloadRenderTexture(p.Gpu));
    private RenderTexture2D _screenCopy;

    private sealed class Picture(RenderTexture2D gpu)
    {
        public readonly RenderTexture2D Gpu = gpu;
    }

    /// <summary>Off-screen pictures held now, the screen copy included.</summary>
    public int Count => _targets.Count + (_screenCopy.Id != 0 ? 1 : 0);

    /// <summary>Depth bits of the last picture made (16 where the driver allows it).</summary>
    public int LastDepthBits { get; private set; }

    public RenderTexture2D For(RenderTarget target)
    {
        if (target.IsDestroyed) throw new InvalidOperationException($"{target} has been destroyed.");
        if (_targets.TryGet(target, out var picture)) return picture.Gpu;
        picture = new Picture(Make(target.Width, target.Height));
        _targets.Add(target, picture);
        return picture.Gpu;
    }

    public RenderTexture2D ScreenCopy(int width, int height)
    {
        if (_screenCopy.Id != 0 && _screenCopy.Texture.Width == width && _screenCopy.Texture.Height == height) return _screenCopy;
        if (_screenCopy.Id != 0) Raylib.UnloadRenderTexture(_screenCopy);
        return _screenCopy = Make(width, height);
    }

    public void ReleaseUnused() => _targets.ReleaseUnused();

    private RenderTexture2D Make(int width, int height)
    {
        var rt = Raylib.LoadRenderTexture(width, height);
        LastDepthBits = GlDepthBuffer.MakeSixteenBit(rt.Depth.Id, width, height);
        return rt;
    }

    public void Dispose()
    {
        _targets.Dispose();
        if (_screenCopy.Id != 0) Raylib.UnloadRenderTexture(_screenCopy);
        _screenCopy = default;
    }
}
