/*
 * Checks the colour table and the hex reader of Color against each other and against fixed
 * samples. The named colours are found by reflection, so a new one is covered without editing the
 * test.
 */
using System.Reflection;

namespace HotBag.Engine.Tests.Assets;

public class ColorTests
{
    [Fact]
    public void Every_named_colour_is_in_the_palette_under_its_own_name_in_any_case()
    {
        // Reads the public static fields of type Color; a field without a palette entry, or an
        // entry without a field, fails the key comparison below.
        var named = typeof(Color).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(Color))
            .ToDictionary(f => f.Name, f => (Color)f.GetValue(null)!);

        Assert.Equal(named.Keys.Order(), Color.Palette.Keys.Order());
        foreach (var (name, color) in named)
        {
            Assert.Equal(color, Color.Palette[name]);
            Assert.Equal(color, Color.Named(name.ToUpperInvariant()));
        }
        Assert.Equal(named.Count, named.Values.Distinct().Count()); // no two names for one colour
        Assert.Null(Color.Named("Chartreuse"));
    }

    [Theory]
    [InlineData("#ff8800", 255, 136, 0, 255)]
    [InlineData("FF8800", 255, 136, 0, 255)]
    [InlineData(" #11223344 ", 0x11, 0x22, 0x33, 0x44)]
    public void A_hex_colour_reads_with_or_without_its_alpha(string text, int r, int g, int b, int a) =>
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), Color.FromHex(text).ToBytes());

    /// <summary>
    /// "#+f0000" has six characters after the hash, so a length check alone would let its sign
    /// through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#fff")]
    [InlineData("#gg0000")]
    [InlineData("#ff00001")]
    [InlineData("#+f0000")]
    [InlineData("red")]
    public void Any_other_text_is_refused_with_its_quote(string text) =>
        Assert.Contains($"'{text}'", Assert.Throws<FormatException>(() => Color.FromHex(text)).Message);
}
