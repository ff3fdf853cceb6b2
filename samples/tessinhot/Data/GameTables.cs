/*
 * Keeps the designers' five texts as typed lists and dictionaries, backed by a table set on disk.
 * Load digests the current texts and compares the result with the digest in the stored set's Meta
 * table. On a match it decodes the stored set; otherwise it encodes the texts, writes the set,
 * reads it back and decodes that, so both ways end in the same Decode. Encode and Decode agree on
 * a fixed place for each column in a row's int, float and string lists, so a change to one needs
 * the same change in the other.
 */
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using HotBag;
using HotBag.Engine;
using HotBag.Shell;

namespace tessinhot.Data;

/// <summary>
/// The game's data tables. The designers' texts in the "config" bundle are turned into one table
/// set and kept beside the save file; later starts read that set back and rebuild it only when
/// the texts changed (a content update), which the set notes by the texts' digest.
/// </summary>
public sealed class GameTables
{
    public const string FileName = "tessinhot.tables";
    /// <summary>
    /// The digest runs over the texts joined in this order, so reordering or adding a name changes
    /// it and forces a rebuild. A name without a text in the bundle stops Load with an exception.
    /// </summary>
    private static readonly string[] Sheets = { "Obstacle", "Monster", "Reward", "Wave", "MapTile" };

    public List<MapInfo> Maps { get; } = new();
    public List<WaveInfo> Waves { get; } = new();
    public Dictionary<int, MonsterKind> Monsters { get; } = new();
    public Dictionary<int, RewardInfo> Rewards { get; } = new();
    public Dictionary<int, ObstacleInfo> Obstacles { get; } = new();
    /// <summary>True when this start rebuilt the set from the texts.</summary>
    public bool Rebuilt { get; private set; }

    public static string FilePath => HotBagConfig.DataPath + FileName;

    /// <summary>
    /// An unknown id gives the first map, so the caller should take the id from the result rather
    /// than the one it asked for. Maps[0] exists because Decode refuses a set without maps.
    /// </summary>
    public MapInfo Map(int id) => Maps.FirstOrDefault(m => m.Id == id) ?? Maps[0];

    /// <summary>
    /// Builds a new list sorted by wave number on each call, so the order of rows in the text does
    /// not matter.
    /// </summary>
    public List<WaveInfo> WavesOf(int map) => Waves.Where(w => w.Map == map).OrderBy(w => w.Number).ToList();

    [SuppressMessage("Security", "CA5351", Justification = "The digest only tells whether the tables changed since the stored copy was made.")]
    public static GameTables Load()
    {
        var texts = Sheets.ToDictionary(s => s, s => RES.LoadTextAssets("config", s)?.Text
            ?? throw new InvalidOperationException($"the config bundle has no table {s}"));
        // Covers the texts alone, not the layout Encode gives them: after a change of column
        // places with the same texts, a set stored earlier still matches.
        string digest = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(string.Concat(Sheets.Select(s => texts[s])))));

        var stored = TryRead();
        var tables = new GameTables();
        if (stored != null && DigestOf(stored) == digest)
        {
            tables.Decode(stored);
            return tables;
        }
        GameSaveData.saveTable(Encode(texts, digest), FilePath);
        // Decoding what was read back, not the set in memory, makes a failed write show up at once
        // instead of at the next start.
        var written = TryRead() ?? throw new InvalidOperationException("the table set just written cannot be read back");
        tables.Decode(written);
        tables.Rebuilt = true;
        return tables;
    }

    /// <summary>
    /// Gives null for a missing file, a failed read or an object of another type; Load takes each
    /// of these as a reason to rebuild.
    /// </summary>
    private static SerializableTableAll? TryRead()
    {
        if (!File.Exists(FilePath)) return null;
        try { return GameSaveData.readTable(FilePath) as SerializableTableAll; }
        catch (Exception e)
        {
            Log.Warning($"tessinhot: the stored tables cannot be read ({e.Message}); they are made again");
            return null;
        }
    }

    /// <summary>
    /// A set without a filled Meta row gives null, which equals no digest and so leads to a
    /// rebuild.
    /// </summary>
    private static string? DigestOf(SerializableTableAll all) =>
        all.tablelist.FirstOrDefault(t => t.key == "Meta") is { nodelist.Count: > 0 } meta && meta.nodelist[0].stringList.Count > 0
            ? meta.nodelist[0].stringList[0] : null;

    /// <summary>
    /// Sorts the fields of a text row by type. A wave line "1|2|3*5|0.8" becomes ints [1, 2],
    /// floats [0.8] and strings ["3*5"]. The field minimum given to Rows guards the indexes used
    /// here.
    /// </summary>
    private static SerializableTableAll Encode(Dictionary<string, string> texts, string digest)
    {
        var all = new SerializableTableAll();
        all.tablelist.Add(Table("Meta", new[] { Row(strings: digest) }));
        all.tablelist.Add(Table("Obstacle", TableText.Rows(texts["Obstacle"], 3).Select(f => Row(ints: [TableText.Int(f[0])], strings: [f[1], f[2]]))));
        all.tablelist.Add(Table("Monster", TableText.Rows(texts["Monster"], 5).Select(f => Row(ints: [TableText.Int(f[0])], strings: [f[1], f[2], f[3], f[4]]))));
        all.tablelist.Add(Table("Reward", TableText.Rows(texts["Reward"], 5).Select(f => Row(ints: [TableText.Int(f[0]), TableText.Int(f[4])], strings: [f[1], f[2], f[3]]))));
        all.tablelist.Add(Table("Wave", TableText.Rows(texts["Wave"], 4).Select(f => Row(ints: [TableText.Int(f[0]), TableText.Int(f[1])], floats: [TableText.Float(f[3])], strings: [f[2]]))));
        // A map row: id|name|width|height and then its tiles, which hold "|" themselves.
        all.tablelist.Add(Table("Map", TableText.Rows(texts["MapTile"], 4).Select(f =>
            Row(ints: [TableText.Int(f[0]), TableText.Int(f[2]), TableText.Int(f[3])], strings: [f[1], string.Join("|", f.Skip(4))]))));
        return all;
    }

    private void Decode(SerializableTableAll all)
    {
        // Meta matches no case and is passed over. A repeated id overwrites the earlier row in the
        // dictionaries, while waves and maps are appended with their duplicates.
        foreach (var table in all.tablelist)
            foreach (var r in table.nodelist)
                switch (table.key)
                {
                    case "Obstacle": Obstacles[r.intList[0]] = new ObstacleInfo(r.intList[0], r.stringList[0], r.stringList[1]); break;
                    case "Monster": Monsters[r.intList[0]] = new MonsterKind(r.intList[0], r.stringList[0], r.stringList[1], r.stringList[2], r.stringList[3] == "fly"); break;
                    case "Reward": Rewards[r.intList[0]] = new RewardInfo(r.intList[0], r.stringList[0], r.stringList[1], r.stringList[2], r.intList[1]); break;
                    case "Wave": Waves.Add(new WaveInfo(r.intList[0], r.intList[1], r.stringList[0], r.floatList[0])); break;
                    case "Map": Maps.Add(new MapInfo(r.intList[0], r.stringList[0], r.intList[1], r.intList[2], r.stringList[1])); break;
                }
        // Map's fall back to the first entry rests on this check.
        if (Maps.Count == 0) throw new InvalidOperationException("the tables hold no map");
    }

    private static SerializableTable Table(string key, IEnumerable<SerializableTableNode> rows)
    {
        var table = new SerializableTable { key = key };
        table.nodelist.AddRange(rows);
        return table;
    }

    /// <summary>
    /// A list that is not given stays empty in the row, so Decode must read just the places Encode
    /// filled for that table.
    /// </summary>
    private static SerializableTableNode Row(int[]? ints = null, float[]? floats = null, params string[] strings)
    {
        var row = new SerializableTableNode();
        if (ints != null) row.intList.AddRange(ints);
        if (floats != null) row.floatList.AddRange(floats);
        row.stringList.AddRange(strings);
        return row;
    }
}
