using System.Numerics;
using HotBag.Engine;

namespace HotBag.Shell.Tests.Tools;

/// <summary>Map subtrees as a designer lays them out, built as templates (no loop needed).</summary>
internal static class MapTrees
{
    /// <summary>A tile map: child 0 shows the icon sprite, child 1 holds the tiles.</summary>
    public static MapTileExport TileMap(string icon, params (float X, float Y, int TableID, int Value)[] tiles)
    {
        var root = SceneObject.CreateTemplate("Map");
        var export = root.AddComponent<MapTileExport>();
        var renderer = Child(root, "Icon").AddComponent<SpriteRenderer>();
        renderer.sprite = new Sprite(Texture.Solid(2, 2, Color.White), new RectInt(0, 0, 2, 2)) { Name = icon };
        var parent = Child(root, "Tiles");
        foreach (var (x, y, id, value) in tiles)
        {
            var tile = Child(parent, $"Tile{parent.Node.ChildCount}");
            tile.Node.LocalPosition = new Vector2(x, y);
            var table = tile.AddComponent<ComTable>();
            table.TableID = id;
            table.Value = value;
        }
        return export;
    }

    /// <summary>A room grid whose rooms carry the given flags, row by row.</summary>
    public static MapTools1 RoomGrid(int xcount, int ycount, params (bool V1, bool V2, bool V3, bool V4)[] rooms)
    {
        var root = SceneObject.CreateTemplate("Rooms");
        var tools = root.AddComponent<MapTools1>();
        tools.xcount = xcount;
        tools.ycount = ycount;
        foreach (var flags in rooms) Room(root, flags);
        return tools;
    }

    /// <summary>A room under <paramref name="grid"/>: child 0 (its floor, not read) and the four flag nodes.</summary>
    public static SceneObject Room(SceneObject grid, (bool V1, bool V2, bool V3, bool V4) flags, int children = 5)
    {
        var room = Child(grid, $"Room{grid.Node.ChildCount}");
        bool[] set = { true, flags.V1, flags.V2, flags.V3, flags.V4 };
        for (int i = 0; i < children; i++) Child(room, i == 0 ? "Floor" : $"Flag{i}").SetActive(i < set.Length && set[i]);
        return room;
    }

    public static (bool, bool, bool, bool) Flags(int bits) => ((bits & 1) != 0, (bits & 2) != 0, (bits & 4) != 0, (bits & 8) != 0);

    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Node.SetParent(parent.Node, keepWorldPosition: false);
        return child;
    }
}
