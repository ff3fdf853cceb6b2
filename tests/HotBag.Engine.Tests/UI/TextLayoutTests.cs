using System.Text;

namespace HotBag.Engine.Tests.UI;

/// <summary>Line breaking with the estimated widths: at 10 pixels a Chinese character is 10 wide, ASCII 6.</summary>
public sealed class TextLayoutTests
{
    private static List<string> Lines(string s, float width, bool wrap = true)
    {
        var layout = new TextLayout();
        layout.Lay(new Text { text = s, fontSize = 10, wrap = wrap }, width, 1, EstimatedGlyphWidths.Measure);
        return layout.Lines.Select(l => Slice(layout, l)).ToList();
    }

    private static string Slice(TextLayout layout, TextLine line)
    {
        var sb = new StringBuilder();
        for (int i = line.Start; i < line.End; i++) sb.Append(char.ConvertFromUtf32(layout.Runes[i]));
        return sb.ToString();
    }

    public static TheoryData<string, float, string[]> Breaks => new()
    {
        { "一二三四五六七", 50, ["一二三四五", "六七"] },
        // the comma that would start the second line takes the character before it along
        { "一二三四五，六七", 50, ["一二三四", "五，六七"] },
        { "一二三四五。」六", 50, ["一二三四", "五。」六"] },
        { "一二三四五）", 50, ["一二三四", "五）"] },
        // an opening bracket does not end a line
        { "一二三四（五）", 50, ["一二三四", "（五）"] },
        // Latin breaks between words, and the space goes
        { "hello world", 40, ["hello ", "world"] },
        { "HotBag 引擎，好", 62, ["HotBag 引", "擎，好"] },
        // a line with nowhere to break: a word is cut, punctuation hangs past the edge
        { "abcdefgh", 30, ["abcde", "fgh"] },
        { "一，", 10, ["一，"] },
        { "（一）", 10, ["（一）"] },
        { "一\n二", 100, ["一", "二"] },
        { "一二三四五，六", float.PositiveInfinity, ["一二三四五，六"] },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Lines_break_before_the_overflow_but_never_before_closing_punctuation(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void No_width_starts_a_line_with_closing_punctuation_or_loses_a_character()
    {
        const string paragraph = "资源更新完成（共 12 个文件），请重启游戏。若仍有问题：清除缓存，再试一次！“好的。”网络不稳定……稍后重试？";
        for (float width = 10; width <= 200; width += 10)
        {
            var lines = Lines(paragraph, width);
            Assert.Equal(paragraph, string.Concat(lines));
            foreach (var line in lines.Skip(1))
                Assert.False(TextLayout.IsClosing(char.ConvertToUtf32(line, 0)), $"at {width} px a line starts with \"{line[0]}\": {string.Join(" | ", lines)}");
            foreach (var line in lines.SkipLast(1))
                Assert.False(TextLayout.IsOpening(char.ConvertToUtf32(line.TrimEnd(), line.TrimEnd().Length - 1)), $"at {width} px a line ends with an opening bracket: {string.Join(" | ", lines)}");
        }
    }

    [Fact]
    public void Without_wrapping_only_line_feeds_break()
    {
        Assert.Equal(["一二三四五六七八九十", "二"], Lines("一二三四五六七八九十\n二", 20, wrap: false));
    }
}
