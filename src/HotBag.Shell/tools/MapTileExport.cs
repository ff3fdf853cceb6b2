using System.Globalization;
using System.Text;
using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// Exports a tile map laid out under its root for the table "MapTile": child 0 shows the map's
/// icon sprite, child 1 holds the tiles, each a node with a <see cref="ComTable"/> placed on the
/// grid by its local position. A designer runs <see cref="showdata"/> from the editor and copies
/// the two fields into the table.
/// </summary>
[RunInEditMode]
public sealed class MapTileExport : Component
{
    [Heading("点击按钮生成数据后，拷贝到表格MapTile"), Hint("拷贝到Icon字段中")]
    public string Icon = "";

    [MultiLineText, Hint("拷贝到Obstacles字段中")]
    public string Obstacles = "";

    // An edit-time tool: nothing happens while the game runs.
    protected override void Start() { }
    protected override void FrameTick() { }

    /// <summary>
    /// Fills <see cref="Icon"/> with the icon sprite's name and <see cref="Obstacles"/> with one
    /// "x|y|TableID|Value" entry per tile, joined by ",". A layout error raises
    /// <see cref="MapLayoutException"/> and leaves both fields as they were.
    /// </summary>
    public void showdata()
    {
        string icon = IconName(Node);
        var tiles = Child(Node, 1, "the tiles' parent");
        var text = new StringBuilder();
        for (int i = 0; i < tiles.ChildCount; i++)
        {
            var tile = tiles.GetChild(i);
            if (tile.SceneObject.GetComponent<ComTable>() is not { } table) continue;
            if (text.Length > 0) text.Append(',');
            // Truncation toward zero: -0.9 is cell 0, 2.99 is cell 2.
            text.Append(CultureInfo.InvariantCulture, $"{(int)tile.LocalPosition.X}|{(int)tile.LocalPosition.Y}|{table.TableID}|{table.Value}");
        }
        Icon = icon;
        Obstacles = text.ToString();
    }

    private string IconName(Node root)
    {
        var iconNode = Child(root, 0, "the icon");
        var renderer = iconNode.SceneObject.GetComponent<SpriteRenderer>()
            ?? throw Layout($"its child 0 \"{iconNode.SceneObject.Name}\" has no sprite renderer");
        return renderer.sprite?.Name ?? throw Layout($"the sprite renderer of its child 0 \"{iconNode.SceneObject.Name}\" shows no sprite");
    }

    private Node Child(Node root, int index, string role) =>
        index < root.ChildCount ? root.GetChild(index) : throw Layout($"it has no child {index} ({role}); it has {root.ChildCount} children");

    private MapLayoutException Layout(string problem) => new($"{nameof(MapTileExport)} on \"{Name}\": {problem}.");
}
