/*
 * Holds the shared colours and passes widget requests on to UiFactory, so that the screens draw
 * labels and buttons alike. Label hands its arguments straight through, while Button adds Look and
 * the colour of the single button. SetLabel changes a caption afterwards.
 */
using System.Numerics;
using HotBag.Engine;

namespace tessinhot.Ui;

/// <summary>The game's look: its colours and the engine factory's widgets drawn in them.</summary>
public static class Widgets
{
    public static readonly Color Panel = new(0.07f, 0.08f, 0.14f, 0.88f);
    public static readonly Color Gold = new(1f, 0.84f, 0.4f);
    public static readonly Color Pale = new(0.88f, 0.9f, 0.98f);
    public static readonly Color ButtonBlue = new(0.2f, 0.45f, 0.85f);
    public static readonly Color ButtonGreen = new(0.2f, 0.65f, 0.35f);
    public static readonly Color ButtonGrey = new(0.3f, 0.32f, 0.42f);

    /// <summary>The layout every screen shows whole: the canvas grows on the longer side.</summary>
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below Panel, Pale and
    /// ButtonGrey, which it reads.
    /// </summary>
    public static readonly UiLook Look = new()
    {
        Panel = Panel,
        Text = Pale,
        Button = ButtonGrey,
        ButtonText = Color.White,
        ButtonFontSize = 22,
        Corner = 10,
    };

    public static Text Label(Node parent, string name, UiPlace place, string text, float fontSize, Color color,
        TextAlignment alignment = TextAlignment.MiddleCenter) =>
        UiFactory.Label(parent, name, place, text, fontSize, color, alignment);

    public static Button Button(Node parent, string name, UiPlace place, string text, Color color, Action onClick) =>
        UiFactory.Button(parent, name, place, text, () => onClick(), Look, color);

    public static void SetLabel(Button button, string text)
    {
        // A button for which the factory finds no caption is left as it is.
        if (UiFactory.CaptionOf(button) is { } label) label.text = text;
    }
}
