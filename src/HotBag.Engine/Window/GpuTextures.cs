/*
 * Keeps one GPU texture per engine texture, keyed by the texture object, with the version its
 * pixels had when last sent. Get uploads or refreshes on demand and remembers its last answer;
 * ReleaseDestroyed and Dispose free the copies and must also clear that memory. ToTexture goes the
 * other way and touches none of this state.
 */
using Raylib_cs;
using RL = Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>GPU copies of engine textures: uploaded on first use, refreshed when the texture's version changes.</summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly Dictionary<Texture, (Texture2D Gpu, int Version)> _uploaded = new();
    private Texture? _lastTexture;
    private Texture2D _lastGpu;
    private int _lastVersion;

    public Texture2D Get(Texture texture)
    {
        // Repeated draws of one unchanged texture skip the dictionary lookup.
        if (ReferenceEquals(texture, _lastTexture) && texture.Version == _lastVersion) return _lastGpu;
        Texture2D gpu;
        if (_uploaded.TryGetValue(texture, out var entry))
        {
            gpu = entry.Gpu;
            if (entry.Version != texture.Version)
            {
                // Overwrites the pixels in place, so the handle stays the same: an entry at
                // version 3 with the texture now at 4 is resent once, then stored as 4.
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(gpu, p);
                _uploaded[texture] = (gpu, texture.Version);
            }
        }
        else
        {
            gpu = Upload(texture);
            _uploaded[texture] = (gpu, texture.Version);
        }
        (_lastTexture, _lastGpu, _lastVersion) = (texture, gpu, texture.Version);
        return gpu;
    }

    /// <summary>Frees the GPU copies of destroyed textures.</summary>
    public void ReleaseDestroyed()
    {
        foreach (var (texture, entry) in _uploaded)
        {
            if (!texture.IsDestroyed) continue;
            Raylib.UnloadTexture(entry.Gpu);
            // Dictionary allows Remove during its own enumeration.
            _uploaded.Remove(texture);
            // Otherwise Get could return the handle just unloaded.
            if (ReferenceEquals(texture, _lastTexture)) _lastTexture = null;
        }
    }

    private static Texture2D Upload(Texture texture)
    {
        fixed (byte* p = texture.Pixels)
        {
            // The image borrows pinned managed memory, so it must not be passed to UnloadImage.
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
        // Takes ownership: the caller must not use or unload the image afterwards.
        Raylib.UnloadImage(image);
        return texture;
    }

    public void Dispose()
    {
        foreach (var entry in _uploaded.Values) Raylib.UnloadTexture(entry.Gpu);
        _uploaded.Clear();
        _lastTexture = null;
    }
}
