using System.Numerics;
using HotBag.Engine;

namespace HotBag.Player.Scenes;

/// <summary>
/// The player's look for its own screens (showcase, boot views, tools), a label placed by its
/// top-left corner as those screens are laid out, and the composite widgets only the showcase
/// shows (toggle, slider, input field), all built with the engine's <see cref="UiFactory"/>.
/// </summary>
internal static class ShowcaseWidgets
{
    public static readonly Color Accent = new(0.98f, 0.62f, 0.2f);
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.86f);
    public static readonly Color FieldColor = new(0.17f, 0.2f, 0.27f);
    public static readonly Color TextColor = new(0.94f, 0.95f, 0.97f);
    public static readonly Color MutedText = new(0.65f, 0.7f, 0.78f);

    public static readonly UiLook Look = new()
    {
        Panel = PanelColor,
        Field = FieldColor,
        Text = TextColor,
        Button = Accent,
        ButtonText = new Color(0.12f, 0.08f, 0.02f),
        ButtonFontSize = 24,
        Corner = 12,
    };

    /// <summary>A label whose top-left corner is at (x, y) from the parent's top-left corner.</summary>
    public static Text Label(Node parent, string name, string text, float x, float y, float w, float h, float size,
        Color? color = null, TextAlignment alignment = TextAlignment.MiddleLeft, bool wrap = false) =>
        UiFactory.Label(parent, name, UiPlace.TopLeft(x, y, w, h), text, size, color ?? TextColor, alignment, wrap);

    /// <summary>A button in the player's look whose top-left corner is at (x, y).</summary>
    public static Button Button(Node parent, string name, string caption, float x, float y, float w, float h, float? fontSize = null) =>
        UiFactory.Button(parent, name, UiPlace.TopLeft(x, y, w, h), caption, look: Look, fontSize: fontSize);

    public static Toggle Toggle(Node parent, string name, string caption, float x, float y, bool on)
    {
        var row = UiFactory.Panel(parent, name, UiPlace.TopLeft(x, y, 260, 36), Color.Clear); // the whole row takes the click
        var box = UiFactory.Panel(row.Node, "Box", UiPlace.TopLeft(0, 2, 32, 32), FieldColor, 6);
        var check = UiFactory.Panel(box.Node, "Check", UiPlace.TopLeft(7, 7, 18, 18), Accent, 4);
        Label(row.Node, "Caption", caption, 46, 0, 214, 36, 22);
        var toggle = row.SceneObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(on);
        return toggle;
    }

    public static Slider Slider(Node parent, string name, float x, float y, float w, float value)
    {
        var obj = UiFactory.Panel(parent, name, UiPlace.TopLeft(x, y, w, 28), Color.Clear).SceneObject;
        var track = UiFactory.Panel(obj.Node, "Track", UiPlace.At(UiAnchor.Left, Vector2.Zero, new(w, 10)), FieldColor, 5);
        var fill = UiFactory.Panel(track.Node, "Fill", UiPlace.At(UiAnchor.Left, Vector2.Zero, new(w, 10)), Accent, 5);
        var handle = UiFactory.Panel(obj.Node, "Handle", new UiPlace(UiAnchor.Left, UiAnchor.Center, Vector2.Zero, new(26, 26)), TextColor, 13);
        var slider = obj.AddComponent<Slider>();
        slider.fill = fill;
        slider.handle = handle.UiNode;
        slider.targetGraphic = handle;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static InputField InputField(Node parent, string name, string placeholder, float x, float y, float w, float h)
    {
        var obj = UiFactory.Panel(parent, name, UiPlace.TopLeft(x, y, w, h), FieldColor, 8).SceneObject;
        var field = obj.AddComponent<InputField>();
        field.textComponent = Label(obj.Node, "Text", "", 14, 0, w - 28, h, 22);
        field.placeholder = Label(obj.Node, "Placeholder", placeholder, 14, 0, w - 28, h, 22, MutedText);
        field.characterLimit = 24;
        return field;
    }
}
