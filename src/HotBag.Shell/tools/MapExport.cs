using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// The map exporter on a map's root, whichever kind it is: runs its <c>showdata</c> and gives its
/// output fields by name, in the order a designer copies them. Editing tools (the map tools
/// screen, the content tool's export-map) work through it.
/// </summary>
public sealed class MapExport
{
    private readonly MapTileExport? _tiles;
    private readonly MapTools1? _rooms;

    private MapExport(MapTileExport? tiles, MapTools1? rooms)
    {
        _tiles = tiles;
        _rooms = rooms;
    }

    /// <summary>The exporter on <paramref name="root"/> itself, or null when it carries none.</summary>
    public static MapExport? On(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.GetComponent<MapTileExport>() is { } tiles) return new MapExport(tiles, null);
        if (root.GetComponent<MapTools1>() is { } rooms) return new MapExport(null, rooms);
        return null;
    }

    public Component Exporter => (Component?)_tiles ?? _rooms!;

    /// <summary>"MapTileExport" or "MapTools1".</summary>
    public string Kind => Exporter.GetType().Name;

    /// <summary>The table the text is copied into.</summary>
    public string Table => _tiles is not null ? "MapTile" : "MAP";

    /// <summary>Runs the exporter's showdata; a layout error raises <see cref="MapLayoutException"/>.</summary>
    public void Run()
    {
        if (_tiles is not null) _tiles.showdata();
        else _rooms!.showdata();
    }

    /// <summary>The output fields by name, as they stand now.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _tiles is not null
        ? [new(nameof(MapTileExport.Icon), _tiles.Icon), new(nameof(MapTileExport.Obstacles), _tiles.Obstacles)]
        : [new(nameof(MapTools1.Obstacles), _rooms!.Obstacles)];

    /// <summary>True when the room grid's last run found a room count that does not fit it.</summary>
    public bool CountMismatch => _rooms is { Obstacles: MapTools1.CountMismatch };
}
