/*
 * Builds a panel of labels, boxes and copy buttons by reflecting over the public fields of a map
 * exporter. Inspect clears the last map's widgets, lays out new ones downwards from Top and ends
 * with Refresh, which writes the values. MapToolsScene calls Inspect when it shows a map and
 * Refresh after each run, so the widgets stay and only their texts change. Both methods share the
 * list of field and label pairs and the current exporter.
 */
using System.Globalization;
using System.Reflection;
using HotBag.Engine;
using static HotBag.Player.Scenes.ShowcaseWidgets;

namespace HotBag.Player.Tools;

/// <summary>
/// Shows a map exporter's fields the way an editor's inspector does: each section heading and
/// field hint the exporter declares, numbers inline, texts in boxes with a copy button.
/// </summary>
internal sealed class MapInspector : Component
{
    private const float Left = 28, Width = 404, Top = 160;
    private readonly Dictionary<string, Text> _fieldTexts = new();
    private readonly Dictionary<string, Button> _copyButtons = new();
    private readonly List<(FieldInfo Field, Text Value)> _shown = new();
    private Component? _exporter;

    /// <summary>
    /// Inspect clears and refills this same dictionary, so a reference held across maps sees the
    /// new map's entries.
    /// </summary>
    public IReadOnlyDictionary<string, Text> FieldTexts => _fieldTexts;
    public IReadOnlyDictionary<string, Button> CopyButtons => _copyButtons;

    public void Inspect(Shell.MapExport export, Action<string> copied)
    {
        // Walks a copy, because destroying a child can change the Children collection during the
        // loop.
        foreach (var child in Node.Children.ToArray()) DestroyImmediate(child.SceneObject);
        _fieldTexts.Clear();
        _copyButtons.Clear();
        _shown.Clear();
        _exporter = export.Exporter;

        var outputs = export.Fields.Select(f => f.Key).ToHashSet();
        float y = Top;
        foreach (var field in _exporter.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
        {
            // A heading belongs to the field it is declared on and pushes that field down by 30.
            if (field.GetCustomAttribute<HeadingAttribute>() is { } heading)
            {
                Label(Node, field.Name + " Heading", heading.Text, Left, y, Width, 28, 18, Accent);
                y += 30;
            }
            string hint = field.GetCustomAttribute<HintAttribute>()?.Text ?? "";
            var name = Label(Node, field.Name + " Name", field.Name, Left, y, 130, 30, 19);
            if (!outputs.Contains(field.Name))
            {
                // A field that is not an output has no box: its name label doubles as the value
                // label, and Refresh overwrites the bare name.
                _shown.Add((field, name));
                y += 38;
                continue;
            }
            Label(Node, field.Name + " Hint", hint, Left + 120, y, 190, 30, 15, MutedText);
            var copy = Button(Node, field.Name + " Copy", "复制", Left + Width - 88, y - 2, 88, 34, fontSize: 18);
            string fieldName = field.Name;
            copy.onClick.AddListener(() =>
            {
                // Reads the field at click time, so a copy made after a run gets the new text. The
                // cast requires output fields to be strings; null is copied as empty text.
                Clipboard.SetText((string?)field.GetValue(_exporter) ?? "");
                copied(fieldName);
            });
            _copyButtons[field.Name] = copy;
            y += 38;
            bool multiLine = field.GetCustomAttribute<MultiLineTextAttribute>() is not null;
            float h = multiLine ? 190 : 44;
            var box = UiFactory.Panel(Node, field.Name + " Box", UiPlace.TopLeft(Left, y, Width, h), FieldColor, 8);
            box.SceneObject.AddComponent<ClipArea>();
            var value = Label(box.Node, "Text", "", 10, 6, Width - 20, h - 12, 17, alignment: TextAlignment.UpperLeft, wrap: true);
            _fieldTexts[field.Name] = value;
            _shown.Add((field, value));
            // From y = 160 without a heading, the box starts at 198 and the next field at 256, or
            // at 402 when multi-line.
            y += h + 14;
        }
        Refresh();
    }

    /// <summary>Shows the fields' current values.</summary>
    public void Refresh()
    {
        foreach (var (field, text) in _shown)
        {
            var value = field.GetValue(_exporter);
            // A string appears alone, while a number such as 3 in a field named xcount reads
            // "xcount  3".
            text.text = value is string s ? s : $"{field.Name}  {Convert.ToString(value, CultureInfo.InvariantCulture)}";
        }
    }
}
