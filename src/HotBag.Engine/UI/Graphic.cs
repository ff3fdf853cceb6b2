namespace HotBag.Engine;

/// <summary>Something a canvas draws in its rectangle: an image or a text.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether the pointer can hit this graphic (and so the widget it belongs to).</summary>
    public bool raycastTarget = true;

    /// <summary>Multiplied into the colour when drawn; widgets set it to show their state.</summary>
    public Color Tint { get; set; } = Color.White;

    public Color DrawColor => new(color.R * Tint.R, color.G * Tint.G, color.B * Tint.B, color.A * Tint.A);

    public UiNode UiNode => SceneObject.UiNode;
    public UiRect ScreenRect => UiLayout.ScreenRect(UiNode);
}

public enum ImageFill { None, Horizontal, Vertical }

/// <summary>A sprite, or a plain colour when it has none, stretched over the rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Part of the picture shown, from 0 to 1, when <see cref="fillMethod"/> is not None.</summary>
    public float fillAmount = 1f;
    public ImageFill fillMethod = ImageFill.None;
    /// <summary>Radius of rounded corners for a plain colour, in canvas units.</summary>
    public float cornerRadius;

    /// <summary>The rectangle after the fill amount: left part for horizontal fills, bottom part for vertical ones.</summary>
    public static UiRect FilledRect(UiRect rect, ImageFill method, float amount)
    {
        float f = Math.Clamp(amount, 0, 1);
        return method switch
        {
            ImageFill.Horizontal => rect with { Width = rect.Width * f },
            ImageFill.Vertical => new UiRect(rect.X, rect.Bottom - rect.Height * f, rect.Width, rect.Height * f),
            _ => rect,
        };
    }
}

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A line or block of text (Chinese and Latin) in the rectangle.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize = 24;
    public TextAlignment alignment = TextAlignment.UpperLeft;
    /// <summary>Breaks lines that are wider than the rectangle.</summary>
    public bool wrap = true;
    /// <summary>Extra space between lines, as a multiple of the font size.</summary>
    public float lineSpacing = 0.25f;

    public Text() => raycastTarget = false;

    /// <summary>Horizontal position of the alignment: 0 left, 0.5 centre, 1 right.</summary>
    public static float HorizontalOf(TextAlignment a) => (int)a % 3 * 0.5f;
    /// <summary>Vertical position of the alignment: 0 top, 0.5 middle, 1 bottom.</summary>
    public static float VerticalOf(TextAlignment a) => (int)a / 3 * 0.5f;
}
