using Raylib_cs;
using RL = Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, refreshed when the texture's version
/// changes, freed once the texture is destroyed or no longer referenced, so a texture the game
/// simply drops (a picture made per level, a capture) does not stay on the card for the rest of the run.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly OwnedGpuObjects<Texture, Copy> _uploaded = new(static copy => Raylib.UnloadTexture(copy.Gpu));
    private Texture? _lastTexture;
    private Texture2D _lastGpu;
    private int _lastVersion;

    /// <summary>GPU copies held now.</summary>
    public int Count => _uploaded.Count;

    public Texture2D Get(Texture texture)
    {
        if (ReferenceEquals(texture, _lastTexture) && texture.Version == _lastVersion) return _lastGpu;
        if (_uploaded.TryGet(texture, out var copy))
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
        }
        (_lastTexture, _lastGpu, _lastVersion) = (texture, copy.Gpu, texture.Version);
        return copy.Gpu;
    }

    /// <summary>Frees the GPU copies of destroyed textures and of textures nothing refers to any more.</summary>
    public void ReleaseUnused() => _uploaded.ReleaseUnused(_forgetLast ??= ForgetLast);

    private Action<Texture>? _forgetLast;

    private void ForgetLast(Texture texture)
    {
        if (ReferenceEquals(texture, _lastTexture)) _lastTexture = null;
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
        _uploaded.Dispose();
        _lastTexture = null;
    }
}
