/*
 * Checks how MapTools1.showdata turns a tree of rooms into the text in Obstacles: the doubled
 * sizes, then the cell ids. The export tests build a scene with the MapTrees helpers, run showdata
 * and compare the text. A room count that does not match is reported in that text, while a
 * malformed room or negative counts raise MapLayoutException and leave the text alone.
 * MapTools1NodeData is tested by itself first, and the five by five test then takes its expected
 * ids from it.
 */
using System.Reflection;
using HotBag.Engine;
using static HotBag.Shell.Tests.Tools.MapTrees;

namespace HotBag.Shell.Tests.Tools;

/// <summary>The room grid exporter: cell ids of every room as a grid twice as wide and twice as high.</summary>
public sealed class MapToolsTests
{
    [Fact]
    public void Two_rooms_in_one_row_give_the_designers_example()
    {
        // Ids follow whole rows of cells, not rooms: the top pairs of both rooms come first, then
        // the bottom pairs. v1 lifts the first room's top pair by 4, from 104101 and 104102 to
        // 104105 and 104106.
        var tools = RoomGrid(2, 1, (true, false, false, false), (false, false, false, false));
        tools.showdata();
        Assert.Equal("4|2|104105,104106,104101,104102,104103,104104,104103,104104", tools.Obstacles);
    }

    /// <summary>
    /// The additions stack on the base ids 104101 to 104104: with all four flags set, d1 gets 4
    /// from v1 and 8 from v2, so 104101 becomes 104113.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, 104101, 104102, 104103, 104104)]
    [InlineData(true, true, true, true, 104113, 104114, 104115, 104116)]
    [InlineData(true, false, false, false, 104105, 104106, 104103, 104104)] // v1: the top pair
    [InlineData(false, true, false, false, 104109, 104102, 104111, 104104)] // v2: the left pair
    [InlineData(false, false, true, false, 104101, 104102, 104107, 104108)] // v3: the bottom pair
    [InlineData(false, false, false, true, 104101, 104110, 104103, 104112)] // v4: the right pair
    public void Each_flag_adds_four_or_eight_to_the_two_cells_on_its_side(bool v1, bool v2, bool v3, bool v4, int d1, int d2, int d3, int d4)
    {
        var room = new MapTools1NodeData(v1, v2, v3, v4);
        Assert.Equal((d1, d2, d3, d4), (room.d1, room.d2, room.d3, room.d4));
    }

    [Fact]
    public void The_default_five_by_five_grid_lays_out_each_room_as_a_two_by_two_block_row_by_row()
    {
        // 7 and 16 share no factor, so the first 16 rooms cover all 16 flag combinations and the
        // last nine repeat the first nine.
        var flags = Enumerable.Range(0, 25).Select(k => Flags(k * 7 % 16)).ToArray();
        var tools = RoomGrid(5, 5, flags);
        Assert.Equal((5, 5), (tools.xcount, tools.ycount));
        tools.showdata();

        Assert.StartsWith("10|10|", tools.Obstacles);
        var ids = tools.Obstacles["10|10|".Length..].Split(',').Select(int.Parse).ToArray();
        Assert.Equal(100, ids.Length);
        for (int k = 0; k < 25; k++)
        {
            int r = k / 5, c = k % 5;
            var (v1, v2, v3, v4) = flags[k];
            var expected = new MapTools1NodeData(v1, v2, v3, v4);
            // The text is ten cells wide, so room 7 (r = 1, c = 2) takes ids 24, 25, 34 and 35.
            int Cell(int row, int column) => ids[row * 10 + column];
            Assert.Equal(expected.d1, Cell(2 * r, 2 * c));
            Assert.Equal(expected.d2, Cell(2 * r, 2 * c + 1));
            Assert.Equal(expected.d3, Cell(2 * r + 1, 2 * c));
            Assert.Equal(expected.d4, Cell(2 * r + 1, 2 * c + 1));
        }
        Assert.All(ids, id => Assert.InRange(id, 104101, 104116));
    }

    /// <summary>
    /// In the last case a wrapped product would equal the room count of 0 and pass for a match, so
    /// the size check must not rely on plain 32-bit multiplication.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 24)]
    [InlineData(5, 5, 26)]
    [InlineData(2, 3, 0)]
    [InlineData(65536, 65536, 0)] // the product wraps to 0 in 32 bits
    public void A_room_count_that_does_not_fit_the_grid_leaves_only_the_message(int xcount, int ycount, int rooms)
    {
        var tools = RoomGrid(xcount, ycount, Enumerable.Repeat(Flags(15), rooms).ToArray());
        tools.Obstacles = "10|10|104101";
        tools.showdata();
        Assert.Equal("节点数量没对上", tools.Obstacles);
    }

    /// <summary>
    /// Zero rows match zero rooms, so the count check passes and the sizes are written alone.
    /// </summary>
    [Theory]
    [InlineData(5, "10|0|")]
    [InlineData(0, "0|0|")]
    public void No_rows_give_the_sizes_and_no_ids(int xcount, string expected)
    {
        var tools = RoomGrid(xcount, 0);
        tools.showdata();
        Assert.Equal(expected, tools.Obstacles);
    }

    [Fact]
    public void A_flag_counts_by_its_own_switch_whatever_its_room_shows()
    {
        var tools = RoomGrid(1, 1, (true, false, true, false));
        var room = tools.SceneObject.Node.GetChild(0).SceneObject;
        room.SetActive(false); // a hidden room keeps its flags
        tools.showdata();
        Assert.Equal("2|2|104105,104106,104107,104108", tools.Obstacles);
    }

    [Fact]
    public void A_room_with_fewer_than_five_children_raises_and_keeps_the_earlier_text()
    {
        var tools = RoomGrid(2, 1, (true, true, true, true));
        // Four children are the floor and three flags, so the node for v4 is missing. The count
        // still matches 2 by 1, so the error comes from reading the room, numbered from zero.
        Room(tools.SceneObject, (true, true, true, false), children: 4);
        tools.Obstacles = "earlier";
        var error = Assert.Throws<MapLayoutException>(tools.showdata);
        Assert.Contains("room 1", error.Message);
        Assert.Equal("earlier", tools.Obstacles);
    }

    [Fact]
    public void Negative_counts_raise_instead_of_dropping_rooms()
    {
        // -1 times -1 is 1, the number of rooms here, so comparing the counts alone would accept
        // this grid.
        var tools = RoomGrid(-1, -1, (true, true, true, true));
        tools.Obstacles = "earlier";
        Assert.Throws<MapLayoutException>(tools.showdata);
        Assert.Equal("earlier", tools.Obstacles);
    }

    [Fact]
    public void Each_call_recomputes_from_the_current_scene()
    {
        var tools = RoomGrid(1, 1, (false, false, false, false));
        tools.showdata();
        tools.SceneObject.Node.GetChild(0).GetChild(1).SceneObject.SetActive(true);
        tools.showdata();
        Assert.Equal("2|2|104105,104106,104103,104104", tools.Obstacles);
    }

    [Fact]
    public void The_fields_carry_their_editor_headings_and_the_class_runs_in_edit_mode()
    {
        Assert.True(RunInEditModeAttribute.IsOn(typeof(MapTools1)));
        Assert.Equal("x方向房间数量", Heading(nameof(MapTools1.xcount)));
        Assert.Equal("y方向房间数量", Heading(nameof(MapTools1.ycount)));
        Assert.Equal("生成数据拷贝到MAP表中", Heading(nameof(MapTools1.Obstacles)));
        Assert.NotNull(typeof(MapTools1).GetField(nameof(MapTools1.Obstacles))!.GetCustomAttribute<MultiLineTextAttribute>());
    }

    private static string? Heading(string field) => typeof(MapTools1).GetField(field)!.GetCustomAttribute<HeadingAttribute>()?.Text;
}
