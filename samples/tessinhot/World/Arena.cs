/*
 * Builds a map's scene objects together with a grid of cells, and answers walking and shooting
 * questions from the grid alone. The constructor lays the floor, then places each table tile,
 * which fills the cells, the crate and water lists, the spawn points and the portal. Tiles are one
 * unit apart with centres on whole coordinates, so positions are rounded to find their cell. After
 * construction only HitCrate changes the grid, and it must keep the cell, the crate list and the
 * sprite in step.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Shell;
using tessinhot.Data;

namespace tessinhot.World;

/// <summary>
/// Floor must stay first: a new grid starts out as zeros, so cells that no tile claims are walkable
/// floor.
/// </summary>
public enum Cell { Floor, Wall, Water, Crate, Portal }

/// <summary>
/// The tile map of one map: a floor everywhere and the tiles of the map table, each made from
/// its template in the "tiles" bundle and given its value. The grid answers what stands where,
/// for walking and for shots. Laid out like the map exporter reads it: child 0 shows the map's
/// icon, child 1 holds the tiles.
/// </summary>
public sealed class Arena
{
    private readonly Cell[,] _cells;
    private readonly Dictionary<(int, int), Crate> _crates = new();
    private readonly List<SpriteRenderer> _water = new();
    private readonly Library _library;
    private SpriteRenderer? _portalRenderer;

    public Arena(MapInfo map, GameTables tables, Library library, Node sceneRoot)
    {
        _library = library;
        Map = map;
        Width = map.Width;
        Height = map.Height;
        _cells = new Cell[Width, Height];
        Root = new SceneObject("Arena");
        Root.Node.SetParent(sceneRoot, keepWorldPosition: false);

        // The order of these three SetParent calls gives the child order, so the floor has to come
        // after the icon and the tiles.
        var icon = new SceneObject("Icon");
        icon.Node.SetParent(Root.Node, false);
        icon.AddComponent<SpriteRenderer>().sprite = library.Sprite("portal_open");
        icon.GetComponent<SpriteRenderer>()!.enabled = false;
        var tiles = new SceneObject("Tiles");
        tiles.Node.SetParent(Root.Node, false);
        var floor = new SceneObject("Floor");
        floor.Node.SetParent(Root.Node, false);

        LayFloor(floor.Node);
        foreach (var tile in map.Tiles) Place(tile, tables, tiles.Node);
    }

    public MapInfo Map { get; }
    public SceneObject Root { get; }
    public int Width { get; }
    public int Height { get; }
    public Vector2 Start { get; private set; }
    public List<Vector2> SpawnPoints { get; } = new();
    public Vector2? Portal { get; private set; }
    public int PortalTarget { get; private set; }
    public bool PortalOpen { get; private set; }
    /// <summary>
    /// Centres run from 0 to Width - 1, so a map 10 wide has its middle at 4.5.
    /// </summary>
    public Vector2 Centre => new((Width - 1) / 2f, (Height - 1) / 2f);

    /// <summary>
    /// Rounds to the nearest cell; whatever lies off the grid reads as Wall, which keeps bodies on
    /// the map. For example, x = -0.6 rounds to -1 and is a wall.
    /// </summary>
    public Cell At(Vector2 p)
    {
        int x = (int)MathF.Round(p.X), y = (int)MathF.Round(p.Y);
        return x < 0 || y < 0 || x >= Width || y >= Height ? Cell.Wall : _cells[x, y];
    }

    public bool Inside(Vector2 p) => p.X >= -0.5f && p.Y >= -0.5f && p.X <= Width - 0.5f && p.Y <= Height - 0.5f;

    /// <summary>Whether a body of the radius may stand there; fliers pass over water.</summary>
    public bool Free(Vector2 p, float radius, bool flies)
    {
        // Tests the four corners of a square around the body. With a radius up to 0.5 the corners
        // are at most one tile apart, so no whole cell can hide between them.
        for (int i = 0; i < 4; i++)
        {
            var corner = p + new Vector2(i % 2 == 0 ? -radius : radius, i < 2 ? -radius : radius);
            var cell = At(corner);
            if (cell is Cell.Wall or Cell.Crate || (cell == Cell.Water && !flies)) return false;
        }
        return true;
    }

    /// <summary>Whether a shot could fly straight from one place to the other: no wall (and, when asked, no water or crate) between.</summary>
    public bool InSight(Vector2 from, Vector2 to, bool waterBlocks)
    {
        float length = Vector2.Distance(from, to);
        // Samples lie roughly a quarter tile apart and leave out both ends: a length of 1.9 gives
        // 7 parts and tests points 1 to 6. Below half a tile nothing is tested and the answer is
        // true. Crates block whatever waterBlocks says.
        int samples = (int)(length / 0.25f);
        for (int i = 1; i < samples; i++)
        {
            var cell = At(Vector2.Lerp(from, to, i / (float)samples));
            if (cell is Cell.Wall or Cell.Crate || (waterBlocks && cell == Cell.Water)) return false;
        }
        return true;
    }

    /// <summary>Moves a body by the step, sliding along what blocks it.</summary>
    public Vector2 Slide(Vector2 from, Vector2 step, float radius, bool flies)
    {
        var p = from;
        // A body that stands where it may not (pushed into a corner) walks out freely.
        if (!Free(p, radius, flies)) return p + step;
        // The axes are tried one after the other, Y from the place X has reached. Walking
        // diagonally into a wall on the right drops X and keeps Y, which makes the slide.
        if (Free(new Vector2(p.X + step.X, p.Y), radius, flies)) p.X += step.X;
        if (Free(new Vector2(p.X, p.Y + step.Y), radius, flies)) p.Y += step.Y;
        return p;
    }

    /// <summary>A shot hits the crate there; the reward id when it breaks, else 0.</summary>
    public int HitCrate(Vector2 p, float damage)
    {
        int x = (int)MathF.Round(p.X), y = (int)MathF.Round(p.Y);
        if (!_crates.TryGetValue((x, y), out var crate)) return 0;
        // A crate starts with 3 hit points, so damage of 1 returns 0 twice and the reward on the
        // third hit.
        crate.Hp -= damage;
        Fx.Effects.Flash(crate.Renderer);
        if (crate.Hp > 0) return 0;
        // Dropping the crate and freeing its cell go together: later shots find nothing here and
        // bodies can pass, while the object stays as debris.
        _crates.Remove((x, y));
        _cells[x, y] = Cell.Floor;
        crate.Renderer.sprite = _library.Sprite("debris");
        crate.Renderer.order = 1;
        return crate.Reward;
    }

    public void OpenPortal()
    {
        // A map without a portal renderer leaves PortalOpen false.
        if (_portalRenderer == null) return;
        PortalOpen = true;
        _portalRenderer.sprite = _library.Sprite("portal_open");
        if (Library.Material("glow") is { } glow) _portalRenderer.sharedMaterial = glow;
    }

    /// <summary>Animates water and the open portal.</summary>
    public void Animate(float now)
    {
        // The frame changes every 0.4 seconds: at 0.3 the product truncates to 0 and shows
        // water_0, at 0.5 to 1 and shows water_1.
        var frame = _library.Sprite(((int)(now * 2.5f)) % 2 == 0 ? "water_0" : "water_1");
        foreach (var w in _water) w.sprite = frame;
        if (PortalOpen && _portalRenderer != null)
        {
            _portalRenderer.material.SetFloat("_Pulse", 0.5f + 0.5f * MathF.Sin(now * 5));
        }
    }

    public void Destroy() => EngineObject.Destroy(Root);

    private void LayFloor(Node parent)
    {
        string[] kinds = { "floor_a", "floor_a", "floor_b", "floor_a", "floor_b", "floor_c" };
        // Seeding with the map's id gives a map the same floor on each visit. Changing the loop
        // order or the list of kinds changes the pattern; the repeats make floor_a three times as
        // likely as floor_c.
        var random = new Random(Map.Id * 7919);
        var floorTemplate = _library.Template("tiles", "Floor");
        for (int x = 0; x < Width; x++)
            for (int y = 0; y < Height; y++)
            {
                var tile = floorTemplate != null ? SceneObject.Instantiate(floorTemplate, parent) : new SceneObject("Floor");
                tile.Node.LocalPosition = new Vector2(x, y);
                var r = tile.GetComponent<SpriteRenderer>() ?? tile.AddComponent<SpriteRenderer>();
                r.sprite = _library.Sprite(kinds[random.Next(kinds.Length)]);
            }
    }

    private void Place(TileEntry entry, GameTables tables, Node parent)
    {
        // Entries off the grid are dropped silently, before they could index outside _cells.
        if (entry.X < 0 || entry.Y < 0 || entry.X >= Width || entry.Y >= Height) return;
        if (!tables.Obstacles.TryGetValue(entry.TableId, out var info))
        {
            Log.Warning($"tessinhot: map {Map.Id} has a tile of the unknown table id {entry.TableId}");
            return;
        }
        var obj = _library.Spawn("tiles", info.Template, parent, new Vector2(entry.X, entry.Y));
        if (obj.GetComponent<ComTable>() is { } com) com.Value = entry.Value;
        var renderer = obj.GetComponent<SpriteRenderer>();
        var at = new Vector2(entry.X, entry.Y);
        // The kind decides what the entry's value means: a crate's reward or a portal's target.
        // Spawn and start tiles leave their cell as it was; if several tiles are of kind start,
        // the last one counts.
        switch (info.Kind)
        {
            case "wall": _cells[entry.X, entry.Y] = Cell.Wall; break;
            case "water":
                _cells[entry.X, entry.Y] = Cell.Water;
                if (renderer != null) _water.Add(renderer);
                break;
            case "crate":
                _cells[entry.X, entry.Y] = Cell.Crate;
                if (renderer != null) _crates[(entry.X, entry.Y)] = new Crate(renderer, entry.Value);
                break;
            case "portal":
                _cells[entry.X, entry.Y] = Cell.Portal;
                Portal = at;
                PortalTarget = entry.Value;
                _portalRenderer = renderer;
                break;
            case "spawn": SpawnPoints.Add(at); break;
            case "start": Start = at; break;
        }
    }

    private sealed class Crate
    {
        public Crate(SpriteRenderer renderer, int reward)
        {
            Renderer = renderer;
            Reward = reward;
        }

        public SpriteRenderer Renderer { get; }
        public int Reward { get; }
        public float Hp { get; set; } = 3;
    }
}
