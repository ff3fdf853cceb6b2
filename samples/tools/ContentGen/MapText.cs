using System.Text;

namespace ContentGen;

/// <summary>
/// Turns the maps drawn as character grids into the rows of the "MapTile" table, each map's
/// tiles in the map exporter's text form: x|y|TableID|Value entries joined by ",", with y
/// counted upwards from the bottom row as in the scene.
/// </summary>
public static class MapText
{
    /// <summary>Tile characters: their table id and, when the character fixes it, the value.</summary>
    private static readonly Dictionary<char, (int TableId, int Value)> Tiles = new()
    {
        ['#'] = (101, 0), // wall
        ['~'] = (102, 0), // water
        ['h'] = (103, 1), ['r'] = (103, 2), ['s'] = (103, 3), ['g'] = (103, 4), // crates by reward
        ['O'] = (104, -1), // portal: its value is the map it leads to
        ['M'] = (105, 0), // monster spawn point
        ['P'] = (106, 0), // hero start
    };

    public static void Write(string mapFolder, string outFile)
    {
        var rows = Directory.GetFiles(mapFolder, "*.map").OrderBy(f => f, StringComparer.Ordinal).Select(Convert);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outFile))!);
        File.WriteAllText(outFile, "# id|name|width|height|tiles (x|y|TableID|Value,...)\n" + string.Join("\n", rows) + "\n", new UTF8Encoding(false));
    }

    public static string Convert(string file)
    {
        var header = new Dictionary<string, string>();
        var grid = new List<string>();
        foreach (var line in File.ReadAllLines(file))
        {
            int eq = line.IndexOf('=');
            if (grid.Count == 0 && eq > 0 && !line.StartsWith('#')) header[line[..eq].Trim()] = line[(eq + 1)..].Trim();
            else if (line.Length > 0) grid.Add(line);
        }
        string Need(string key) => header.TryGetValue(key, out var v) ? v : throw new FormatException($"{file}: no '{key}=' line");
        int width = grid.Max(r => r.Length), height = grid.Count;
        int next = int.Parse(Need("next"));
        var entries = new List<string>();
        for (int row = 0; row < height; row++)
            for (int x = 0; x < grid[row].Length; x++)
            {
                char c = grid[row][x];
                if (c is '.' or ' ') continue;
                if (!Tiles.TryGetValue(c, out var tile)) throw new FormatException($"{file}: unknown tile '{c}' at row {row + 1}, column {x + 1}");
                int y = height - 1 - row;
                entries.Add($"{x}|{y}|{tile.TableId}|{(tile.Value < 0 ? next : tile.Value)}");
            }
        return $"{Need("id")}|{Need("name")}|{width}|{height}|{string.Join(",", entries)}";
    }
}
