using System.Globalization;
using System.Text;
using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// Exports a room grid for the "MAP" table: the root's children are the rooms row by row, each
/// with four flag nodes (children 1 to 4, set while active in themselves). A designer runs
/// <see cref="showdata"/> from the editor and copies <see cref="Obstacles"/> into the table.
/// </summary>
[RunInEditMode]
public sealed class MapTools1 : Component
{
    /// <summary>What <see cref="Obstacles"/> holds when the room count does not fit the grid.</summary>
    public const string CountMismatch = "节点数量没对上";

    /// <summary>Children 1 to 4 of a room are its flags; child 0 is not read.</summary>
    private const int RoomChildren = 5;

    [Heading("x方向房间数量")]
    public int xcount = 5;

    [Heading("y方向房间数量")]
    public int ycount = 5;

    [Heading("生成数据拷贝到MAP表中"), MultiLineText]
    public string Obstacles = "";

    // An edit-time tool: nothing happens while the game runs.
    protected override void Start() { }
    protected override void FrameTick() { }

    /// <summary>
    /// Writes the grid of cell ids, 2·xcount columns by 2·ycount rows, as "columns|rows|id,id,...".
    /// A room count other than xcount × ycount writes <see cref="CountMismatch"/> instead; a room
    /// with fewer than five children, or a negative count, raises <see cref="MapLayoutException"/>
    /// and leaves <see cref="Obstacles"/> as it was.
    /// </summary>
    public void showdata()
    {
        if (xcount < 0 || ycount < 0)
            throw new MapLayoutException($"{nameof(MapTools1)} on \"{Name}\": xcount {xcount} and ycount {ycount} must not be negative.");
        // In 64 bits: a product that wraps around in 32 could match the child count by accident.
        if (Node.ChildCount != (long)xcount * ycount)
        {
            Obstacles = CountMismatch;
            return;
        }
        var rooms = new MapTools1NodeData[Node.ChildCount];
        for (int k = 0; k < rooms.Length; k++) rooms[k] = ReadRoom(Node.GetChild(k), k);

        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{2L * xcount}|{2L * ycount}|");
        bool first = true;
        void Emit(int id)
        {
            if (!first) text.Append(',');
            text.Append(id.ToString(CultureInfo.InvariantCulture));
            first = false;
        }
        for (int r = 0; r < ycount; r++)
        {
            for (int c = 0; c < xcount; c++) { var room = rooms[r * xcount + c]; Emit(room.d1); Emit(room.d2); }
            for (int c = 0; c < xcount; c++) { var room = rooms[r * xcount + c]; Emit(room.d3); Emit(room.d4); }
        }
        Obstacles = text.ToString();
    }

    private MapTools1NodeData ReadRoom(Node room, int index)
    {
        if (room.ChildCount < RoomChildren)
            throw new MapLayoutException($"{nameof(MapTools1)} on \"{Name}\": room {index} \"{room.SceneObject.Name}\" has {room.ChildCount} children; a room needs {RoomChildren} (children 1 to 4 are its flags).");
        bool Flag(int child) => room.GetChild(child).SceneObject.ActiveSelf;
        return new MapTools1NodeData(Flag(1), Flag(2), Flag(3), Flag(4));
    }
}
