using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>
/// Lays out (<see cref="TextLayout"/>) and draws <see cref="Text"/>, aligned in the rectangle. Without a usable
/// font it warns once and draws Latin text in the built-in font and other characters as boxes.
/// One glyph atlas per pixel size; an atlas no text has drawn with for a while is dropped.
/// </summary>
internal sealed class TextDrawer(int atlasIdleFrames) : ITextMeasure, IDisposable
{
    private readonly Dictionary<int, FontAtlas> _atlases = new();
    private readonly List<int> _idle = new();
    private long _frame;
    private readonly TextLayout _layout = new();
    // The font is looked up (fontconfig, two processes) and read (a collection of some megabytes)
    // on a pool thread from the moment the window starts opening, not in the first frame with text.
    private readonly Task<FontFile> _reading = Task.Run(FontFile.Read);
    private byte[]? _fontFile;
    private bool _fontLoaded;

    public string FontDescription { get; private set; } = "not loaded";

    public IReadOnlyList<TextAtlasInfo> Atlases =>
        _atlases.Values.Select(a => new TextAtlasInfo(a.PixelSize, a.GlyphCount, a.Rasterised)).OrderBy(a => a.PixelSize).ToList();

    private FontAtlas? AtlasFor(int pixelSize)
    {
        if (LoadFont() is not { } file) return null;
        if (!_atlases.TryGetValue(pixelSize, out var atlas)) _atlases[pixelSize] = atlas = new FontAtlas(file, pixelSize);
        atlas.LastUsedFrame = _frame;
        return atlas;
    }

    /// <summary>Widths as this drawer draws them: the font's glyphs, or the estimate without a font.</summary>
    public IGlyphWidths Prepare(string text, int pixelSize)
    {
        if (AtlasFor(pixelSize) is not { } atlas) return new EstimatedGlyphWidths(pixelSize);
        atlas.Ensure(text);
        return atlas;
    }

    /// <summary>Ends a drawn frame: atlases no text used for the set number of frames are freed.</summary>
    public void EndFrame()
    {
        _frame++;
        _idle.Clear();
        foreach (var (size, atlas) in _atlases)
            if (_frame - atlas.LastUsedFrame > atlasIdleFrames) _idle.Add(size);
        foreach (var size in _idle)
        {
            _atlases.Remove(size, out var atlas);
            atlas!.Dispose();
        }
    }

    public void Draw(Text text, UiRect rect, float scale)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        _layout.Lay(text, rect.Width, scale, this);
        int px = _layout.PixelSize;
        var atlas = AtlasFor(px);
        var color = WindowColors.From(text.DrawColor);
        var runes = _layout.Runes;

        float y = rect.Y + (rect.Height - _layout.BlockHeight) * Text.VerticalOf(text.alignment);
        float h = Text.HorizontalOf(text.alignment);
        foreach (var (start, end, width) in _layout.Lines)
        {
            float x = MathF.Round(rect.X + (rect.Width - width) * h);
            for (int i = start; i < end; i++)
            {
                int cp = runes[i];
                float advance = Advance(atlas, px, cp);
                if (cp > 32) DrawGlyph(atlas, cp, new Vector2(x, MathF.Round(y)), px, color);
                x += advance;
            }
            y += _layout.LineHeight;
        }
    }

    private static float Advance(FontAtlas? atlas, int px, int cp) =>
        atlas?.Advance(cp) ?? (cp < 128 ? px * 0.5f + 1 : px);

    private static void DrawGlyph(FontAtlas? atlas, int cp, Vector2 at, int px, RL.Color color)
    {
        if (atlas is not null) { atlas.Draw(cp, at, color); return; }
        long t = DriverTime.Enter();
        if (cp < 128) Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), cp, at, px, color);
        else Raylib.DrawRectangleLinesEx(new RL.Rectangle(at.X + 1, at.Y + px * 0.1f, px - 2, px * 0.8f), 1, color);
        DriverTime.Leave(t);
    }

    private byte[]? LoadFont()
    {
        if (_fontLoaded) return _fontFile;
        _fontLoaded = true;
        var font = _reading.GetAwaiter().GetResult();
        FontDescription = font.Description;
        if (font.Bytes is not null)
        {
            Log.Info($"text: font {FontDescription}");
            return _fontFile = font.Bytes;
        }
        Log.Warning($"text: no Chinese font ({FontDescription}); Chinese characters are drawn as boxes. " +
            "Install a CJK font (for example fonts-wqy-microhei) or set the font path (HOTBAG_FONT).");
        return null;
    }

    /// <summary>The font file's bytes (one face, for a collection) and where they came from, or why there are none.</summary>
    private sealed record FontFile(byte[]? Bytes, string Description)
    {
        public static FontFile Read()
        {
            var choice = FontLocator.Find();
            try
            {
                if (choice.Path is not { } path) return new FontFile(null, choice.Source);
                var bytes = File.ReadAllBytes(path);
                return new FontFile(TrueTypeCollection.IsCollection(bytes) ? TrueTypeCollection.ExtractFace(bytes) : bytes, $"{path} ({choice.Source})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                return new FontFile(null, $"{choice.Path} could not be read: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values) atlas.Dispose();
        _atlases.Clear();
    }
}

/// <summary>One glyph atlas: its pixel size, the characters it holds and how many glyphs were rasterised for it.</summary>
public readonly record struct TextAtlasInfo(int PixelSize, int Glyphs, int Rasterised);
