/*
 * Pins the text that the tile map exporter writes into its Icon and Obstacles fields. Most tests
 * build a small tree with the TileMap helper, call showdata directly and compare the fields. In
 * that tree child 0 carries the icon's sprite renderer and child 1 holds the tiles, and several
 * tests break one of these on purpose. The last test runs exporters in a live loop, where they
 * must leave their fields empty.
 */
using System.Reflection;
using HotBag.Engine;
using static HotBag.Shell.Tests.Tools.MapTrees;

namespace HotBag.Shell.Tests.Tools;

/// <summary>The tile map exporter: the icon's name and one "x|y|TableID|Value" entry per tile.</summary>
public sealed class MapTileExportTests
{
    [Fact]
    public void Two_tiles_give_the_designers_example_and_the_icon_name()
    {
        // The second tile shows the truncation: -1.5 becomes -1 and 0.7 becomes 0, giving
        // "-1|0|7|0".
        var export = TileMap("forest_icon", (2.0f, 3.0f, 5, 1001), (-1.5f, 0.7f, 7, 0));
        export.showdata();
        Assert.Equal("forest_icon", export.Icon);
        Assert.Equal("2|3|5|1001,-1|0|7|0", export.Obstacles);
    }

    /// <summary>
    /// The values tell truncation from its neighbours: flooring would turn -0.9 into -1, and
    /// rounding would turn 2.99 into 3.
    /// </summary>
    [Theory]
    [InlineData(-0.9f, 2.99f, "0|2|1|2")]
    [InlineData(-2.99f, -0.1f, "-2|0|1|2")]
    [InlineData(7f, -7f, "7|-7|1|2")]
    public void Positions_are_truncated_toward_zero(float x, float y, string expected)
    {
        var export = TileMap("icon", (x, y, 1, 2));
        export.showdata();
        Assert.Equal(expected, export.Obstacles);
    }

    [Fact]
    public void Negative_table_numbers_keep_their_sign_and_tiles_keep_their_child_order()
    {
        var export = TileMap("icon", (9, 9, -3, -40), (0, 0, 104101, int.MaxValue));
        export.showdata();
        Assert.Equal($"9|9|-3|-40,0|0|104101|{int.MaxValue}", export.Obstacles);
    }

    [Fact]
    public void Children_without_a_table_entry_are_skipped_and_no_tiles_give_the_empty_text()
    {
        var export = TileMap("icon", (1, 1, 3, 4));
        var tiles = export.SceneObject.Node.GetChild(1).SceneObject;
        // Two kinds of child without a table are covered: one that never had it, and the original
        // tile, whose table is destroyed on the next line. Immediate destruction matters because
        // showdata runs without a loop step in between.
        Child(tiles, "Decoration");
        EngineObject.DestroyImmediate(tiles.Node.GetChild(0).SceneObject.GetComponent<ComTable>()!);
        // The old text shows that an export without tiles overwrites the field with empty text and
        // does not just leave it alone.
        export.Obstacles = "earlier";
        export.showdata();
        Assert.Equal("", export.Obstacles);

        var empty = TileMap("icon");
        empty.showdata();
        Assert.Equal("", empty.Obstacles);
    }

    /// <summary>
    /// Each entry pairs a fragment of the expected message with the damage that causes it. For "no
    /// child 0" both children go, because removing only the first would move the tiles up to index
    /// 0 and produce another error.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> LayoutErrors => new()
    {
        { "no child 1", root => EngineObject.DestroyImmediate(root.Node.GetChild(1).SceneObject) },
        { "no child 0", root => { EngineObject.DestroyImmediate(root.Node.GetChild(1).SceneObject); EngineObject.DestroyImmediate(root.Node.GetChild(0).SceneObject); } },
        { "no sprite renderer", root => EngineObject.DestroyImmediate(root.Node.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!) },
        { "shows no sprite", root => root.Node.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!.sprite = null },
    };

    [Theory]
    [MemberData(nameof(LayoutErrors))]
    public void A_layout_error_raises_and_keeps_both_fields(string problem, Action<SceneObject> spoil)
    {
        var export = TileMap("icon", (1, 1, 3, 4));
        export.Icon = "earlier icon";
        export.Obstacles = "earlier tiles";
        spoil(export.SceneObject);
        var error = Assert.Throws<MapLayoutException>(export.showdata);
        Assert.Contains(problem, error.Message);
        // Neither field may change on failure, even where the icon could still be read, as with a
        // missing child 1.
        Assert.Equal(("earlier icon", "earlier tiles"), (export.Icon, export.Obstacles));
    }

    [Fact]
    public void The_fields_carry_their_editor_texts_and_the_class_runs_in_edit_mode()
    {
        Assert.True(RunInEditModeAttribute.IsOn(typeof(MapTileExport)));
        var icon = typeof(MapTileExport).GetField(nameof(MapTileExport.Icon))!;
        var obstacles = typeof(MapTileExport).GetField(nameof(MapTileExport.Obstacles))!;
        Assert.Equal("点击按钮生成数据后，拷贝到表格MapTile", icon.GetCustomAttribute<HeadingAttribute>()?.Text);
        Assert.Equal("拷贝到Icon字段中", icon.GetCustomAttribute<HintAttribute>()?.Text);
        Assert.Equal("拷贝到Obstacles字段中", obstacles.GetCustomAttribute<HintAttribute>()?.Text);
        Assert.NotNull(obstacles.GetCustomAttribute<MultiLineTextAttribute>());
        Assert.Null(obstacles.GetCustomAttribute<HeadingAttribute>());
    }

    [Fact]
    public void In_a_running_game_the_exporters_do_nothing()
    {
        using var loop = new EngineLoop(clock: new ManualClock());
        // The trees are instantiated after the loop exists, and nobody calls showdata, so any text
        // in the fields would come from the exporters acting by themselves.
        var map = SceneObject.Instantiate(TileMap("icon", (1, 1, 3, 4)).SceneObject).GetComponent<MapTileExport>()!;
        var rooms = SceneObject.Instantiate(RoomGrid(1, 1, (true, true, true, true)).SceneObject).GetComponent<MapTools1>()!;
        for (int i = 0; i < 5; i++) loop.Step(0.02);
        Assert.Equal(("", ""), (map.Icon, map.Obstacles));
        Assert.Equal("", rooms.Obstacles);
    }
}
