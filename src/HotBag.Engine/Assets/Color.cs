using System.Globalization;

namespace HotBag.Engine;

/// <summary>
/// An RGBA colour with components from 0 to 1. The palette's colours have names of their own
/// (<see cref="Red"/>, <see cref="Orange"/>, ...; all of them in <see cref="Palette"/>, found by
/// name with <see cref="Named"/>), and <see cref="FromHex"/> reads the "#RRGGBB" form of data tables.
/// </summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Cyan = new(0, 1, 1);
    public static readonly Color Magenta = new(1, 0, 1);
    public static readonly Color Orange = FromBytes(255, 140, 0);
    public static readonly Color Gold = FromBytes(255, 200, 40);
    public static readonly Color Pink = FromBytes(255, 130, 180);
    public static readonly Color Purple = FromBytes(140, 70, 200);
    public static readonly Color Brown = FromBytes(140, 90, 50);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color LightGray = new(0.8f, 0.8f, 0.8f);
    public static readonly Color DarkGray = new(0.25f, 0.25f, 0.25f);
    public static readonly Color Sky = FromBytes(100, 180, 255);
    public static readonly Color Navy = FromBytes(20, 30, 90);
    public static readonly Color Teal = FromBytes(0, 128, 128);
    public static readonly Color Lime = FromBytes(160, 230, 40);
    public static readonly Color Olive = FromBytes(128, 128, 0);
    public static readonly Color Maroon = FromBytes(128, 0, 0);

    /// <summary>Every named colour by its name, in the order above.</summary>
    public static IReadOnlyDictionary<string, Color> Palette { get; } = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase)
    {
        [nameof(White)] = White, [nameof(Black)] = Black, [nameof(Clear)] = Clear,
        [nameof(Red)] = Red, [nameof(Green)] = Green, [nameof(Blue)] = Blue,
        [nameof(Yellow)] = Yellow, [nameof(Cyan)] = Cyan, [nameof(Magenta)] = Magenta,
        [nameof(Orange)] = Orange, [nameof(Gold)] = Gold, [nameof(Pink)] = Pink, [nameof(Purple)] = Purple, [nameof(Brown)] = Brown,
        [nameof(Gray)] = Gray, [nameof(LightGray)] = LightGray, [nameof(DarkGray)] = DarkGray,
        [nameof(Sky)] = Sky, [nameof(Navy)] = Navy, [nameof(Teal)] = Teal, [nameof(Lime)] = Lime, [nameof(Olive)] = Olive, [nameof(Maroon)] = Maroon,
    };

    /// <summary>The palette's colour of that name, in any letter case; null when the palette has none.</summary>
    public static Color? Named(string name) => Palette.TryGetValue(name, out var color) ? color : null;

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the "#" may be left out).</summary>
    /// <exception cref="FormatException">Any other text; the message quotes it.</exception>
    public static Color FromHex(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var digits = text.AsSpan().Trim();
        if (digits.StartsWith("#")) digits = digits[1..];
        if ((digits.Length == 6 || digits.Length == 8)
            && uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
        {
            if (digits.Length == 6) value = value << 8 | 0xff;
            return FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        }
        throw new FormatException($"'{text}' is not a colour: write #RRGGBB or #RRGGBBAA in hexadecimal digits");
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
