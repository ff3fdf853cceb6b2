using System.Numerics;
using HotBag.Engine;

namespace tessinhot.Ui;

/// <summary>Builds the game's widgets: panels, labels and buttons in one look.</summary>
public static class Widgets
{
    public static readonly Color Panel = new(0.07f, 0.08f, 0.14f, 0.88f);
    public static readonly Color Gold = new(1f, 0.84f, 0.4f);
    public static readonly Color Pale = new(0.88f, 0.9f, 0.98f);
    public static readonly Color ButtonBlue = new(0.2f, 0.45f, 0.85f);
    public static readonly Color ButtonGreen = new(0.2f, 0.65f, 0.35f);
    public static readonly Color ButtonGrey = new(0.3f, 0.32f, 0.42f);

    public static SceneObject Box(string name, Node parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float corner = 0)
    {
        var obj = new SceneObject(name, ui: true);
        obj.Node.SetParent(parent, keepWorldPosition: false);
        var rect = obj.UiNode;
        rect.Anchor = anchor;
        rect.Pivot = anchor;
        rect.Size = size;
        rect.LocalPosition = position;
        if (color is { } c)
        {
            var image = obj.AddComponent<Image>();
            image.color = c;
            image.cornerRadius = corner;
        }
        return obj;
    }

    public static Text Label(string name, Node parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color,
        TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var obj = Box(name, parent, anchor, position, size);
        var label = obj.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.wrap = false;
        return label;
    }

    public static Button Button(string name, Node parent, Vector2 anchor, Vector2 position, Vector2 size, string text, Color color, Action onClick)
    {
        var obj = Box(name, parent, anchor, position, size, color, corner: 10);
        var button = obj.AddComponent<Button>();
        button.targetGraphic = obj.GetComponent<Image>();
        button.onClick.AddListener(() => onClick());
        var label = Label("Label", obj.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, size, text, 22, Color.White);
        label.raycastTarget = false;
        return button;
    }

    public static void SetLabel(Button button, string text)
    {
        if (button.SceneObject.Node.Find("Label")?.SceneObject.GetComponent<Text>() is { } label) label.text = text;
    }
}
