namespace HotBag.Engine;

/// <summary>How wide characters are drawn at one pixel size.</summary>
public interface IGlyphWidths
{
    /// <summary>Pixels the pen moves after the character.</summary>
    float Advance(int codepoint);
}

/// <summary>What a backend offers to lay text out as it draws it.</summary>
public interface ITextMeasure
{
    /// <summary>Widths of the text's characters at the pixel size, ready for <see cref="IGlyphWidths.Advance"/>.</summary>
    IGlyphWidths Prepare(string text, int pixelSize);
}

/// <summary>Widths without a font: half the size (and a pixel) for ASCII, the full size for anything else.</summary>
public sealed class EstimatedGlyphWidths(int pixelSize) : IGlyphWidths, ITextMeasure
{
    public static readonly ITextMeasure Measure = new EstimatedGlyphWidths(0);

    public float Advance(int codepoint) => codepoint < 128 ? pixelSize * 0.5f + 1 : pixelSize;

    public IGlyphWidths Prepare(string text, int pixelSize) => new EstimatedGlyphWidths(pixelSize);
}

/// <summary>One line of a laid-out text: characters [Start, End) of <see cref="TextLayout.Runes"/>, and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int End, float Width);

/// <summary>
/// Breaks a <see cref="Text"/> into lines as it is drawn: at line feeds and, when wrapping, before
/// the word or Chinese character that would overflow the rectangle. Closing punctuation ("，" "。"
/// "）" and the like) never starts a line and an opening bracket never ends one: the break moves
/// back to the last place that keeps them with their neighbour. One layout keeps its buffers
/// from text to text.
/// </summary>
public sealed class TextLayout
{
    private const string Closing = "，。、；：？！）」』】》〉］｝〕〗”’…‥·・ー～%,.;:!?)]}";
    private const string Opening = "（「『【《〈［｛〔〖“‘([{";
    private readonly List<int> _runes = new();
    private readonly List<TextLine> _lines = new();

    public IReadOnlyList<int> Runes => _runes;
    public IReadOnlyList<TextLine> Lines => _lines;
    /// <summary>The pixel size the text was laid out at.</summary>
    public int PixelSize { get; private set; }
    /// <summary>Pixels from the top of one line to the top of the next.</summary>
    public float LineHeight { get; private set; }
    /// <summary>Pixels from the top of the first line to the bottom of the last.</summary>
    public float BlockHeight => _lines.Count == 0 ? 0 : PixelSize + LineHeight * (_lines.Count - 1);

    /// <summary>The text's pixel size at the canvas scale.</summary>
    public static int PixelSizeOf(Text text, float scale) => Math.Max(1, (int)MathF.Round(text.fontSize * scale));

    /// <summary>Lays the text out for a rectangle <paramref name="width"/> pixels wide at the canvas scale.</summary>
    public void Lay(Text text, float width, float scale, ITextMeasure measure)
    {
        PixelSize = PixelSizeOf(text, scale);
        LineHeight = PixelSize * (1 + text.lineSpacing);
        var widths = measure.Prepare(text.text, PixelSize);
        _runes.Clear();
        foreach (var r in text.text.EnumerateRunes()) _runes.Add(r.Value);
        Break(widths, text.wrap ? width : float.PositiveInfinity);
    }

    /// <summary>True when a line may start at the character <paramref name="i"/>.</summary>
    public static bool MayBreakBefore(IReadOnlyList<int> runes, int i)
    {
        if (i <= 0 || i >= runes.Count) return false;
        int before = runes[i - 1], at = runes[i];
        if (IsClosing(at) || IsOpening(before) || at == ' ') return false;
        return before == ' ' || IsWide(before) || IsWide(at);
    }

    public static bool IsClosing(int cp) => cp < 0x10000 && Closing.Contains((char)cp);
    public static bool IsOpening(int cp) => cp < 0x10000 && Opening.Contains((char)cp);

    private void Break(IGlyphWidths widths, float maxWidth)
    {
        _lines.Clear();
        int lineStart = 0, lastBreak = -1;
        float width = 0;
        for (int i = 0; i < _runes.Count; i++)
        {
            int cp = _runes[i];
            if (cp == '\n')
            {
                AddLine(widths, lineStart, i);
                lineStart = i + 1; width = 0; lastBreak = -1;
                continue;
            }
            if (i > lineStart && MayBreakBefore(_runes, i)) lastBreak = i;
            float advance = widths.Advance(cp);
            // A space may hang past the edge; it is dropped at the end of the line.
            if (width + advance > maxWidth && i > lineStart && cp != ' ')
            {
                // With no place to break in the line, a long word is cut where it overflows;
                // punctuation hangs past the edge rather than start or end a line wrongly.
                int at = lastBreak > lineStart ? lastBreak : IsClosing(cp) || IsOpening(_runes[i - 1]) ? -1 : i;
                if (at >= 0)
                {
                    AddLine(widths, lineStart, at);
                    lineStart = at;
                    while (lineStart < i && _runes[lineStart] == ' ') lineStart++;
                    width = 0;
                    lastBreak = -1;
                    for (int j = lineStart; j <= i; j++)
                    {
                        if (j > lineStart && MayBreakBefore(_runes, j)) lastBreak = j;
                        if (j < i) width += widths.Advance(_runes[j]);
                    }
                }
            }
            width += advance;
        }
        AddLine(widths, lineStart, _runes.Count);
    }

    private void AddLine(IGlyphWidths widths, int start, int end)
    {
        int visibleEnd = end;
        while (visibleEnd > start && _runes[visibleEnd - 1] == ' ') visibleEnd--;
        float width = 0;
        for (int i = start; i < visibleEnd; i++) width += widths.Advance(_runes[i]);
        _lines.Add(new TextLine(start, end, width));
    }

    /// <summary>Chinese, Japanese and Korean characters: a line may break on either side of them.</summary>
    private static bool IsWide(int cp) => cp >= 0x2E80;
}

/// <summary>The text measure of a loop: its backend's when it draws text, else the estimate.</summary>
public static class TextMeasure
{
    public static ITextMeasure Of(EngineLoop? loop) => loop?.Backend as ITextMeasure ?? EstimatedGlyphWidths.Measure;
}
