using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>
/// Glyphs of one font at one pixel size, packed in rows into one texture. It starts with printable
/// ASCII; a text with characters it lacks has only those rasterised and copied into free space
/// (the texture grows taller when a row no longer fits). White glyphs with coverage as alpha.
/// </summary>
internal sealed unsafe class FontAtlas : IGlyphWidths, IDisposable
{
    private const int Width = 1024;
    private const int MaxHeight = 8192;
    private const int Spacing = 2; // empty pixels between glyphs, so filtering never picks up a neighbour
    private readonly byte[] _fontFile;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly List<int> _missing = new();
    private readonly HashSet<int> _missingSet = new();
    /// <summary>Characters the font could not rasterise: drawn as nothing, never asked for again.</summary>
    private readonly HashSet<int> _unrasterisable = new();
    private byte[] _pixels;
    private RL.Texture2D _texture;
    private int _height;
    private int _rowX = Spacing, _rowY = Spacing, _rowHeight;
    private bool _full;

    private readonly record struct Glyph(RL.Rectangle Source, float OffsetX, float OffsetY, float Advance);

    public FontAtlas(byte[] fontFile, int pixelSize)
    {
        _fontFile = fontFile;
        PixelSize = pixelSize;
        _height = Math.Min(MaxHeight, NextPowerOfTwo(pixelSize * 8));
        _pixels = new byte[Width * _height * 2];
        _texture = UploadWhole();
        Add(Enumerable.Range(32, 95).ToList());
    }

    public int PixelSize { get; }
    public int GlyphCount => _glyphs.Count;
    /// <summary>Glyphs rasterised since the atlas was made: each character once.</summary>
    public int Rasterised { get; private set; }
    /// <summary>The frame the atlas last drew in; the drawer drops atlases left unused.</summary>
    public long LastUsedFrame { get; set; }

    /// <summary>Adds the characters of the text the atlas lacks; true when any was added.</summary>
    public bool Ensure(string text)
    {
        _missing.Clear();
        _missingSet.Clear();
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !_glyphs.ContainsKey(r.Value) && !_unrasterisable.Contains(r.Value) && _missingSet.Add(r.Value)) _missing.Add(r.Value);
        if (_missing.Count == 0) return false;
        Add(_missing);
        return true;
    }

    public float Advance(int codepoint) => _glyphs.TryGetValue(codepoint, out var g) ? g.Advance : PixelSize * 0.5f;

    public void Draw(int codepoint, Vector2 position, RL.Color color)
    {
        if (!_glyphs.TryGetValue(codepoint, out var g) || g.Source.Width == 0) return;
        var target = new RL.Rectangle(position.X + g.OffsetX, position.Y + g.OffsetY, g.Source.Width, g.Source.Height);
        long t = DriverTime.Enter();
        Raylib.DrawTexturePro(_texture, g.Source, target, Vector2.Zero, 0, color);
        DriverTime.Leave(t);
    }

    private void Add(List<int> codepoints)
    {
        var wanted = codepoints.ToArray();
        GlyphInfo* infos;
        fixed (byte* file = _fontFile)
        fixed (int* cps = wanted)
            infos = Raylib.LoadFontData(file, _fontFile.Length, PixelSize, cps, wanted.Length, FontType.Default);
        if (infos == null)
        {
            if (_unrasterisable.Count == 0) Log.Warning($"text: the font gives no glyphs at {PixelSize}px; those characters are not drawn, nor asked for again");
            _unrasterisable.UnionWith(wanted);
            return;
        }
        try
        {
            for (int i = 0; i < wanted.Length; i++) Place(wanted[i], infos[i]);
            Rasterised += wanted.Length;
        }
        finally { Raylib.UnloadFontData(infos, wanted.Length); }
    }

    private void Place(int codepoint, GlyphInfo info)
    {
        var image = info.Image;
        float advance = info.AdvanceX != 0 ? info.AdvanceX : image.Width;
        bool hasInk = image.Data != null && image.Width > 0 && image.Height > 0 && image.Format == PixelFormat.UncompressedGrayscale;
        if (!hasInk || !Reserve(image.Width, image.Height, out int x, out int y))
        {
            _glyphs[codepoint] = new Glyph(default, 0, 0, advance);
            return;
        }
        var coverage = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
        var block = new byte[image.Width * image.Height * 2];
        for (int row = 0; row < image.Height; row++)
            for (int col = 0; col < image.Width; col++)
            {
                int from = row * image.Width + col, to = ((y + row) * Width + x + col) * 2;
                (_pixels[to], _pixels[to + 1]) = ((byte)255, coverage[from]);
                (block[from * 2], block[from * 2 + 1]) = ((byte)255, coverage[from]);
            }
        var source = new RL.Rectangle(x, y, image.Width, image.Height);
        fixed (byte* p = block) Raylib.UpdateTextureRec(_texture, source, p);
        _glyphs[codepoint] = new Glyph(source, info.OffsetX, info.OffsetY, advance);
    }

    /// <summary>Finds room in the current row, the next one, or a taller texture.</summary>
    private bool Reserve(int width, int height, out int x, out int y)
    {
        (x, y) = (0, 0);
        if (width + 2 * Spacing > Width) return false;
        if (_rowX + width + Spacing > Width) (_rowX, _rowY, _rowHeight) = (Spacing, _rowY + _rowHeight + Spacing, 0);
        while (_rowY + height + Spacing > _height)
        {
            if (_height == MaxHeight)
            {
                if (!_full) Log.Warning($"text: the {PixelSize}px glyph atlas is full; further characters are not drawn");
                _full = true;
                return false;
            }
            Grow();
        }
        (x, y) = (_rowX, _rowY);
        _rowX += width + Spacing;
        _rowHeight = Math.Max(_rowHeight, height);
        return true;
    }

    /// <summary>A taller texture with the glyphs placed so far; nothing is rasterised again.</summary>
    private void Grow()
    {
        _height = Math.Min(MaxHeight, _height * 2);
        Array.Resize(ref _pixels, Width * _height * 2);
        Raylib.UnloadTexture(_texture);
        _texture = UploadWhole();
    }

    private RL.Texture2D UploadWhole()
    {
        fixed (byte* p = _pixels)
        {
            var image = new RL.Image { Data = p, Width = Width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private static int NextPowerOfTwo(int value)
    {
        int result = 64;
        while (result < value) result *= 2;
        return result;
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
