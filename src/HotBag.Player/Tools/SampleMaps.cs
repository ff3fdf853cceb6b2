/*
 * Builds two map templates from generated textures, so the map tools screen has something to
 * export when no folder is given. Each root carries the exporter that MapToolsScene looks for,
 * MapTileExport or MapTools1, with the map's parts as child objects below it. Child creates and
 * parents the plain nodes; Tile and Part add sprites on top of it, and Square and Grass paint the
 * pixels. Every call of All builds fresh templates, which the scene then instantiates rather than
 * showing them directly.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag.Player.Tools;

/// <summary>
/// Two small maps laid out the way designers lay them out, drawn in code, for the map tools
/// screen when no content is named: a tile map on a grass field and a grid of castle rooms.
/// </summary>
internal static class SampleMaps
{
    /// <summary>
    /// Used both as the side of a cell's picture and as the sprites' pixels per world unit, so one
    /// cell is one unit wide. The two uses must stay equal for tiles to fit the grass grid.
    /// </summary>
    private const int Pixels = 32;

    public static IReadOnlyList<(string Name, SceneObject Template)> All() =>
        [("sample/ForestMap", ForestMap()), ("sample/CastleRooms", CastleRooms())];

    /// <summary>A 10 × 6 field with crates, a portal, monsters and a tree (which has no table entry).</summary>
    private static SceneObject ForestMap()
    {
        var root = SceneObject.CreateTemplate("ForestMap");
        root.AddComponent<MapTileExport>();
        var field = Child(root, "Background").AddComponent<SpriteRenderer>();
        // The texture is 320 × 192 pixels, which at 32 pixels per unit gives 10 × 6 world units.
        field.sprite = new Sprite(Grass(10, 6), new RectInt(0, 0, 10 * Pixels, 6 * Pixels), null, Pixels) { Name = "map_forest" };
        // Centring the field at (4.5, 2.5) makes it span -0.5 to 9.5 by -0.5 to 5.5, so
        // whole-number tile positions fall on cell centres.
        field.Node.LocalPosition = new Vector2(4.5f, 2.5f);
        field.order = -10;

        var tiles = Child(root, "Tiles");
        var crate = Square("crate", new Color(0.72f, 0.5f, 0.26f), new Color(0.42f, 0.27f, 0.12f));
        var portal = Square("portal", new Color(0.55f, 0.35f, 0.95f), new Color(0.95f, 0.9f, 1f));
        var monster = Square("monster", new Color(0.9f, 0.25f, 0.3f), new Color(0.35f, 0.05f, 0.08f));
        // The last four arguments are x, y, TableID and Value: this crate stands at (1, 1) with
        // TableID 5 and Value 1001.
        Tile(tiles, "Crate", crate, 1, 1, 5, 1001);
        Tile(tiles, "Crate", crate, 2, 1, 5, 1002);
        Tile(tiles, "Crate", crate, 6, 4, 5, 1003);
        Tile(tiles, "Portal", portal, 9, 5, 7, 2);
        Tile(tiles, "Monster", monster, 4, 3, 9, 30001);
        Tile(tiles, "Monster", monster, 7, 1, 9, 30002);
        // Assembled by hand because Tile would add a ComTable to it.
        var tree = Child(tiles, "Tree").AddComponent<SpriteRenderer>();
        tree.sprite = Sprite.Whole(Square("tree", new Color(0.16f, 0.45f, 0.2f), new Color(0.08f, 0.25f, 0.1f)), Pixels);
        tree.Node.LocalPosition = new Vector2(0, 4);
        return root;
    }

    /// <summary>Three rooms by two; a room's four flags are the walls on its top, left, bottom and right.</summary>
    private static SceneObject CastleRooms()
    {
        var root = SceneObject.CreateTemplate("CastleRooms");
        // The product of xcount and ycount has to match the number of rooms, here 3 × 2 = 6
        // entries in walls; the screen reports a count mismatch otherwise.
        var tools = root.AddComponent<MapTools1>();
        (tools.xcount, tools.ycount) = (3, 2);
        var floor = Sprite.Whole(Square("floor", new Color(0.62f, 0.64f, 0.7f), new Color(0.4f, 0.42f, 0.48f), 2 * Pixels), Pixels);
        var across = Sprite.Whole(Texture.Solid(2 * Pixels, 6, new Color(0.95f, 0.7f, 0.25f)), Pixels);
        var upright = Sprite.Whole(Texture.Solid(6, 2 * Pixels, new Color(0.95f, 0.7f, 0.25f)), Pixels);
        // Bit 1 is top, 2 left, 4 bottom and 8 right. Room 0 has 0b0011, top and left, and room 5
        // has 0b1100, bottom and right, so together the walls trace the outline of the block and
        // leave its inside open.
        int[] walls = { 0b0011, 0b0001, 0b1001, 0b0110, 0b0100, 0b1100 };
        for (int k = 0; k < walls.Length; k++)
        {
            var room = Child(root, $"Room{k}");
            // Rooms run left to right, then down: k = 4 gives column 1, row 1, at (2.4, -2.4).
            // Floors are 2 units wide, so a step of 2.4 leaves a gap of 0.4.
            room.Node.LocalPosition = new Vector2(k % 3 * 2.4f, -(k / 3) * 2.4f);
            Part(room, "Floor", floor, Vector2.Zero, -1);
            // All four walls are created in each room and the absent ones are only deactivated, so
            // every room has the same children. An offset of 0.9 keeps the 6-pixel strip just
            // inside the floor's edge at 1.
            Part(room, "Top", across, new(0, 0.9f)).SetActive((walls[k] & 1) != 0);
            Part(room, "Left", upright, new(-0.9f, 0)).SetActive((walls[k] & 2) != 0);
            Part(room, "Bottom", across, new(0, -0.9f)).SetActive((walls[k] & 4) != 0);
            Part(room, "Right", upright, new(0.9f, 0)).SetActive((walls[k] & 8) != 0);
        }
        return root;
    }

    /// <summary>
    /// Returns the part so that the caller can switch it off.
    /// </summary>
    private static SceneObject Part(SceneObject room, string name, Sprite sprite, Vector2 position, int order = 0)
    {
        var part = Child(room, name);
        var renderer = part.AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.order = order;
        part.Node.LocalPosition = position;
        return part;
    }

    private static void Tile(SceneObject tiles, string name, Texture picture, float x, float y, int tableId, int value)
    {
        var tile = Child(tiles, name);
        tile.Node.LocalPosition = new Vector2(x, y);
        tile.AddComponent<SpriteRenderer>().sprite = Sprite.Whole(picture, Pixels);
        var table = tile.AddComponent<ComTable>();
        table.TableID = tableId;
        table.Value = value;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = SceneObject.CreateTemplate(name);
        // The new node keeps its local placement under the parent, and callers then set
        // LocalPosition relative to that parent.
        child.Node.SetParent(parent.Node, keepWorldPosition: false);
        return child;
    }

    /// <summary>A filled square with a darker border, a little inset so neighbours stay apart.</summary>
    private static Texture Square(string name, Color fill, Color border, int size = Pixels)
    {
        var t = new Texture(size, size) { Name = name };
        // At size 32 the loops paint pixels 2 to 29: the border covers 2 to 4 and 27 to 29, the
        // fill 5 to 26. The outer two pixels on each side are never painted.
        for (int y = 2; y < size - 2; y++)
            for (int x = 2; x < size - 2; x++)
                t.SetPixel(x, y, x < 5 || y < 5 || x >= size - 5 || y >= size - 5 ? border : fill);
        return t;
    }

    /// <summary>Grass with a faint line between the cells of the grid.</summary>
    private static Texture Grass(int columns, int rows)
    {
        var t = new Texture(columns * Pixels, rows * Pixels) { Name = "grass" };
        var grass = new Color(0.33f, 0.55f, 0.3f);
        var line = new Color(0.27f, 0.47f, 0.25f);
        // The line is the first pixel column and row of each 32-pixel cell, so x = 0, 32, 64 and
        // so on; the far right and top edges get none.
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t.SetPixel(x, y, x % Pixels == 0 || y % Pixels == 0 ? line : grass);
        return t;
    }
}
