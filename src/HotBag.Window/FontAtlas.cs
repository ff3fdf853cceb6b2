using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>
/// Glyphs of one font at one pixel size, rasterised into a texture. The atlas starts with printable
/// ASCII and is rebuilt with more characters when a text asks for ones it lacks.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private readonly byte[] _fontFile;
    private readonly HashSet<int> _codepoints = new(Enumerable.Range(32, 95));
    private readonly Dictionary<int, int> _glyphIndex = new();

    public FontAtlas(byte[] fontFile, int pixelSize)
    {
        _fontFile = fontFile;
        PixelSize = pixelSize;
        Build();
    }

    public int PixelSize { get; }
    public RL.Font Font { get; private set; }
    public int Rebuilds { get; private set; }
    public int GlyphCount => _codepoints.Count;

    /// <summary>Adds the characters of the text the atlas lacks; true when it was rebuilt.</summary>
    public bool Ensure(string text)
    {
        bool missing = false;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && _codepoints.Add(r.Value)) missing = true;
        if (missing) Build();
        return missing;
    }

    public float Advance(int codepoint)
    {
        if (!_glyphIndex.TryGetValue(codepoint, out int i)) return PixelSize * 0.5f;
        var glyph = Font.Glyphs[i];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[i].Width;
    }

    public void Draw(int codepoint, Vector2 position, RL.Color color) =>
        Raylib.DrawTextCodepoint(Font, codepoint, position, PixelSize, color);

    private void Build()
    {
        var codepoints = _codepoints.Order().ToArray();
        var font = Raylib.LoadFontFromMemory(".ttf", _fontFile, PixelSize, codepoints, codepoints.Length);
        if (Font.Texture.Id != 0 && Font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(Font);
        Font = font;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _glyphIndex.Clear();
        for (int i = 0; i < font.GlyphCount; i++) _glyphIndex[font.Glyphs[i].Value] = i;
        Rebuilds++;
    }

    public void Dispose()
    {
        if (Font.Texture.Id != 0 && Font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(Font);
        Font = default;
    }
}
