namespace HotBag.Engine;

/// <summary>The colours and sizes the factory builds widgets in; a game or tool keeps one of its own.</summary>
public sealed record UiLook
{
    public Color Panel { get; init; } = new(0.08f, 0.1f, 0.14f, 0.86f);
    /// <summary>Wells inside a panel: lists, logs, fields.</summary>
    public Color Field { get; init; } = new(0.17f, 0.2f, 0.27f);
    public Color Text { get; init; } = new(0.94f, 0.95f, 0.97f);
    public Color Button { get; init; } = new(0.98f, 0.62f, 0.2f);
    public Color ButtonText { get; init; } = new(0.12f, 0.08f, 0.02f);
    public float ButtonFontSize { get; init; } = 22;
    /// <summary>Corner radius of buttons, lists and logs.</summary>
    public float Corner { get; init; } = 8;

    public static readonly UiLook Default = new();
}

/// <summary>
/// Builds UI objects under a parent: rectangles, panels, labels, buttons, lists that scroll and
/// logs. Each is placed by a <see cref="UiPlace"/> (pinned to a corner, an edge or the centre, or
/// stretched) and drawn in a <see cref="UiLook"/>.
/// </summary>
public static class UiFactory
{
    /// <summary>A button's caption is the child of this name.</summary>
    public const string CaptionName = "Label";

    /// <summary>An empty UI object placed under <paramref name="parent"/>; under a template it is part of the template.</summary>
    public static SceneObject Rect(Node parent, string name, UiPlace place)
    {
        var obj = parent.SceneObject.IsTemplate ? SceneObject.CreateTemplate(name, ui: true) : new SceneObject(name, ui: true);
        obj.Node.SetParent(parent, keepWorldPosition: false);
        place.ApplyTo((UiNode)obj.Node);
        return obj;
    }

    /// <summary>A rectangle of plain colour (rounded when <paramref name="corner"/> is above 0).</summary>
    public static Image Panel(Node parent, string name, UiPlace place, Color color, float corner = 0) =>
        Fill(Rect(parent, name, place), color, corner);

    /// <summary>Gives an object a plain colour image.</summary>
    public static Image Fill(SceneObject obj, Color color, float corner = 0)
    {
        var image = obj.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = corner;
        return image;
    }

    public static Text Label(Node parent, string name, UiPlace place, string text, float fontSize, Color color,
        TextAlignment alignment = TextAlignment.MiddleLeft, bool wrap = false)
    {
        var label = Rect(parent, name, place).AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.wrap = wrap;
        return label;
    }

    /// <summary>A button with a centred caption; <paramref name="color"/> overrides the look's button colour.</summary>
    public static Button Button(Node parent, string name, UiPlace place, string caption, UiAction? onClick = null,
        UiLook? look = null, Color? color = null, float? fontSize = null)
    {
        look ??= UiLook.Default;
        var image = Panel(parent, name, place, color ?? look.Button, look.Corner);
        var button = image.SceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        if (onClick is not null) button.onClick.AddListener(onClick);
        Label(image.Node, CaptionName, UiPlace.Fill(), caption, fontSize ?? look.ButtonFontSize, look.ButtonText, TextAlignment.MiddleCenter);
        return button;
    }

    /// <summary>The caption of a button the factory built, or null.</summary>
    public static Text? CaptionOf(Button button) => button.Node.Find(CaptionName)?.SceneObject.GetComponent<Text>();

    /// <summary>A list of text rows in a viewport that scrolls by drag and wheel.</summary>
    public static ScrollView List(Node parent, string name, UiPlace place, IReadOnlyList<string> rows,
        UiLook? look = null, float rowHeight = 40, float fontSize = 20)
    {
        look ??= UiLook.Default;
        var view = Panel(parent, name, place, look.Field, look.Corner).SceneObject;
        var content = Rect(view.Node, "Content", new UiPlace(UiAnchor.Top, UiAnchor.Top, default, new(0, rows.Count * rowHeight), UiStretch.Horizontal));
        for (int i = 0; i < rows.Count; i++)
        {
            var shade = i % 2 == 0 ? Lighter(look.Field, 0.05f) : Lighter(look.Field, 0.02f);
            var row = Panel(content.Node, $"Row{i}", UiPlace.Across(UiAnchor.Top, rowHeight - 8, 8, 8, i * rowHeight + 4), shade, look.Corner * 0.75f);
            Label(row.Node, "Label", UiPlace.Fill(new UiMargins(12, 0, 12, 0)), rows[i], fontSize, look.Text);
        }
        var scroll = view.AddComponent<ScrollView>();
        scroll.content = (UiNode)content.Node;
        return scroll;
    }

    /// <summary>A framed log: its text wraps, grows at the end and scrolls by whole lines (<see cref="LogView"/>).
    /// Returns the text to append to.</summary>
    public static Text LogBox(Node parent, string name, UiPlace place, float fontSize = 17, UiLook? look = null)
    {
        look ??= UiLook.Default;
        var box = Panel(parent, name, place, look.Field, look.Corner).SceneObject;
        var area = Rect(box.Node, "Lines", UiPlace.Across(UiAnchor.Top, fontSize));
        area.AddComponent<ClipArea>();
        var text = Label(area.Node, "Text", UiPlace.Across(UiAnchor.Top, fontSize), "", fontSize, look.Text, TextAlignment.UpperLeft, wrap: true);
        text.lineSpacing = 0.2f;
        box.AddComponent<LogView>().text = text;
        return text;
    }

    private static Color Lighter(Color c, float amount) =>
        new(MathF.Min(1, c.R + amount), MathF.Min(1, c.G + amount), MathF.Min(1, c.B + amount), c.A);
}
