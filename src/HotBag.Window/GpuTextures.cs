using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, refreshed when the texture's version
/// changes, freed once the texture is destroyed or no longer referenced. The table holds the
/// textures weakly, so a texture the game simply drops (a picture made per level, a capture)
/// does not stay in memory, on the card or off it, for the rest of the run.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly ConditionalWeakTable<Texture, Copy> _uploaded = new();
    private readonly List<(WeakReference<Texture> Owner, Copy Copy)> _all = new();
    private Texture? _lastTexture;
    private Texture2D _lastGpu;
    private int _lastVersion;

    /// <summary>GPU copies held now.</summary>
    public int Count => _all.Count;

    public Texture2D Get(Texture texture)
    {
        if (ReferenceEquals(texture, _lastTexture) && texture.Version == _lastVersion) return _lastGpu;
        if (_uploaded.TryGetValue(texture, out var copy))
        {
            if (copy.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(copy.Gpu, p);
                copy.Version = texture.Version;
            }
        }
        else
        {
            copy = new Copy { Gpu = Upload(texture), Version = texture.Version };
            _uploaded.Add(texture, copy);
            _all.Add((new WeakReference<Texture>(texture), copy));
        }
        (_lastTexture, _lastGpu, _lastVersion) = (texture, copy.Gpu, texture.Version);
        return copy.Gpu;
    }

    /// <summary>Frees the GPU copies of destroyed textures and of textures nothing refers to any more.</summary>
    public void ReleaseUnused()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var (owner, copy) = _all[i];
            bool alive = owner.TryGetTarget(out var texture);
            if (alive && !texture!.IsDestroyed) continue;
            Raylib.UnloadTexture(copy.Gpu);
            if (alive) _uploaded.Remove(texture!);
            if (alive && ReferenceEquals(texture, _lastTexture)) _lastTexture = null;
            _all[i] = _all[^1];
            _all.RemoveAt(_all.Count - 1);
        }
    }

    private sealed class Copy
    {
        public Texture2D Gpu;
        public int Version;
    }

    private static Texture2D Upload(Texture texture)
    {
        fixed (byte* p = texture.Pixels)
        {
            var image = new RL.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }

    /// <summary>Reads a GPU image into an engine texture, top row first.</summary>
    public static Texture ToTexture(RL.Image image, bool flipVertically)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        if (flipVertically) Raylib.ImageFlipVertical(ref image);
        var texture = new Texture(image.Width, image.Height);
        new ReadOnlySpan<byte>(image.Data, texture.Pixels.Length).CopyTo(texture.Pixels);
        Raylib.UnloadImage(image);
        return texture;
    }

    public void Dispose()
    {
        foreach (var (_, copy) in _all) Raylib.UnloadTexture(copy.Gpu);
        _all.Clear();
        _uploaded.Clear();
        _lastTexture = null;
    }
}
