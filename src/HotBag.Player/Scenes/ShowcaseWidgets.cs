using System.Numerics;
using HotBag.Engine;

namespace HotBag.Player.Scenes;

/// <summary>Builds the showcase's UI objects: rectangles, labels and the standard widgets.</summary>
internal static class ShowcaseWidgets
{
    public static readonly Color Accent = new(0.98f, 0.62f, 0.2f);
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.86f);
    public static readonly Color FieldColor = new(0.17f, 0.2f, 0.27f);
    public static readonly Color TextColor = new(0.94f, 0.95f, 0.97f);
    public static readonly Color MutedText = new(0.65f, 0.7f, 0.78f);

    /// <summary>A UI object under <paramref name="parent"/>, placed from the anchor point of the parent.</summary>
    public static SceneObject Rect(Node parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, ui: true);
        obj.Node.SetParent(parent, keepWorldPosition: false);
        var node = obj.UiNode;
        node.Anchor = anchor;
        node.Pivot = pivot;
        node.LocalPosition = position;
        node.Size = size;
        return obj;
    }

    /// <summary>A rectangle placed by its top-left corner from the parent's top-left corner.</summary>
    public static SceneObject TopLeft(Node parent, string name, float x, float y, float w, float h) =>
        Rect(parent, name, Vector2.Zero, Vector2.Zero, new(x, y), new(w, h));

    public static Image Box(SceneObject obj, Color color, float radius = 0)
    {
        var image = obj.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        return image;
    }

    public static Text Label(Node parent, string name, string text, float x, float y, float w, float h, float size,
        Color? color = null, TextAlignment alignment = TextAlignment.MiddleLeft)
    {
        var label = TopLeft(parent, name, x, y, w, h).AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color ?? TextColor;
        label.alignment = alignment;
        return label;
    }

    /// <summary>A text filling its parent rectangle.</summary>
    public static Text FillLabel(Node parent, string text, float size, TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null) =>
        Label(parent, "Label", text, 0, 0, ((UiNode)parent).Size.X, ((UiNode)parent).Size.Y, size, color, alignment);

    public static Button Button(Node parent, string name, string caption, float x, float y, float w, float h)
    {
        var obj = TopLeft(parent, name, x, y, w, h);
        Box(obj, Accent, 12);
        var button = obj.AddComponent<Button>();
        FillLabel(obj.Node, caption, 24, color: new Color(0.12f, 0.08f, 0.02f));
        return button;
    }

    public static Toggle Toggle(Node parent, string name, string caption, float x, float y, bool on)
    {
        var obj = TopLeft(parent, name, x, y, 260, 36);
        Box(obj, Color.Clear); // the whole row takes the click
        var box = TopLeft(obj.Node, "Box", 0, 2, 32, 32);
        Box(box, FieldColor, 6);
        var check = TopLeft(box.Node, "Check", 7, 7, 18, 18);
        Box(check, Accent, 4);
        Label(obj.Node, "Caption", caption, 46, 0, 214, 36, 22);
        var toggle = obj.AddComponent<Toggle>();
        toggle.targetGraphic = box.GetComponent<Image>();
        toggle.graphic = check.GetComponent<Image>();
        toggle.SetIsOnWithoutNotify(on);
        return toggle;
    }

    public static Slider Slider(Node parent, string name, float x, float y, float w, float value)
    {
        var obj = TopLeft(parent, name, x, y, w, 28);
        Box(obj, Color.Clear);
        var track = Rect(obj.Node, "Track", new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(w, 10));
        Box(track, FieldColor, 5);
        var fill = Rect(track.Node, "Fill", new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(w, 10));
        var fillImage = Box(fill, Accent, 5);
        var handle = Rect(obj.Node, "Handle", new(0, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(26, 26));
        Box(handle, TextColor, 13);
        var slider = obj.AddComponent<Slider>();
        slider.fill = fillImage;
        slider.handle = handle.UiNode;
        slider.targetGraphic = handle.GetComponent<Image>();
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static InputField InputField(Node parent, string name, string placeholder, float x, float y, float w, float h)
    {
        var obj = TopLeft(parent, name, x, y, w, h);
        Box(obj, FieldColor, 8);
        var field = obj.AddComponent<InputField>();
        field.textComponent = Label(obj.Node, "Text", "", 14, 0, w - 28, h, 22);
        field.placeholder = Label(obj.Node, "Placeholder", placeholder, 14, 0, w - 28, h, 22, MutedText);
        field.characterLimit = 24;
        return field;
    }

    /// <summary>A scroll view with one row per line of text.</summary>
    public static ScrollView List(Node parent, string name, float x, float y, float w, float h, IReadOnlyList<string> rows)
    {
        const float rowHeight = 40;
        var view = TopLeft(parent, name, x, y, w, h);
        Box(view, FieldColor, 8);
        var content = Rect(view.Node, "Content", new(0.5f, 0), new(0.5f, 0), Vector2.Zero, new(w, rows.Count * rowHeight));
        for (int i = 0; i < rows.Count; i++)
        {
            var row = TopLeft(content.Node, $"Row{i}", 8, i * rowHeight + 4, w - 16, rowHeight - 8);
            Box(row, i % 2 == 0 ? new Color(0.22f, 0.26f, 0.34f) : new Color(0.19f, 0.22f, 0.3f), 6);
            Label(row.Node, "Label", rows[i], 12, 0, w - 40, rowHeight - 8, 20);
        }
        var scroll = view.AddComponent<ScrollView>();
        scroll.content = content.UiNode;
        return scroll;
    }
}
