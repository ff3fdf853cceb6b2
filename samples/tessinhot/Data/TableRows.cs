/*
 * Holds the typed rows that GameTables.Decode builds, and parses the two packed columns, a map's
 * tiles and a wave's groups. Both are parsed while the record is constructed, so a malformed text
 * fails during loading and not in play.
 */
namespace tessinhot.Data;

/// <summary>One tile of a map in the exporter's form: grid position, table id and value.</summary>
public readonly record struct TileEntry(int X, int Y, int TableId, int Value)
{
    /// <summary>Parses "x|y|TableID|Value,x|y|TableID|Value,...".</summary>
    public static List<TileEntry> ParseList(string text)
    {
        var tiles = new List<TileEntry>();
        // A map without tiles is valid and gives an empty list; past this check, each entry must
        // have exactly four fields.
        if (string.IsNullOrEmpty(text)) return tiles;
        foreach (var entry in text.Split(','))
        {
            var f = entry.Split('|');
            if (f.Length != 4) throw new FormatException($"a tile needs x|y|TableID|Value, not '{entry}'");
            tiles.Add(new TileEntry(TableText.Int(f[0]), TableText.Int(f[1]), TableText.Int(f[2]), TableText.Int(f[3])));
        }
        return tiles;
    }
}

public sealed record MapInfo(int Id, string Name, int Width, int Height, string TilesText)
{
    /// <summary>
    /// Filled once from TilesText; a "with" copy that changes the text would keep the old list.
    /// </summary>
    public List<TileEntry> Tiles { get; } = TileEntry.ParseList(TilesText);
}

/// <summary>How many monsters of a kind a wave sends.</summary>
public readonly record struct WaveGroup(int Kind, int Count);

public sealed record WaveInfo(int Map, int Number, string GroupsText, float Interval)
{
    /// <summary>Parses "kind*count,kind*count".</summary>
    public List<WaveGroup> Groups { get; } = GroupsText.Split(',').Select(g =>
    {
        // "3*5,7" gives five of kind 3 and one of kind 7, as a missing count means 1. An empty
        // groups text fails in Int, unlike an empty tiles text.
        var f = g.Split('*');
        return new WaveGroup(TableText.Int(f[0]), f.Length > 1 ? TableText.Int(f[1]) : 1);
    }).ToList();

    public int MonsterCount => Groups.Sum(g => g.Count);
}

public sealed record MonsterKind(int Kind, string Template, string Name, string Shot, bool Flies);

public sealed record RewardInfo(int Id, string Name, string Sprite, string Effect, int Amount);

public sealed record ObstacleInfo(int TableId, string Template, string Kind);
