using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using HotBag.Shell;
using HotBag.Shell.Nrbf;

namespace HotBag.Bench.Save;

/// <summary>
/// Save plus read of a progress record and of a table set of 10,000 rows: the save store against
/// the legacy binary serializer, which writes the same bytes. "File" writes both through the same
/// file procedure (temporary file, flush to disk, rename) and reads them back from the file, so
/// they differ in the encoding and decoding; "Memory" leaves the disk out. "Read" splits the
/// reading side from the same bytes in memory: the legacy deserializer, the safe decoder alone
/// (what the store's read cannot go below), and the store's whole read (decoder plus rebuild).
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class SaveStoreBench
{
    [Params("SaveData", "10,000 rows")]
    public string Record = "";

    private object _record = null!;
    private byte[] _bytes = null!;
    private string _directory = null!;
    private string _storePath = null!;
    private string _legacyPath = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The benchmark's generated host does not take the project's switch, so it is set here.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        _record = Record == "SaveData" ? Progress() : TableSet(tables: 20, rowsPerTable: 500);
        _directory = Directory.CreateTempSubdirectory("hotbag-bench-save-").FullName;
        _storePath = Path.Combine(_directory, "store.bin");
        _legacyPath = Path.Combine(_directory, "legacy.bin");
        StoreFile();
        LegacyFile();
        if (!File.ReadAllBytes(_storePath).AsSpan().SequenceEqual(File.ReadAllBytes(_legacyPath)))
        {
            throw new InvalidOperationException("The store and the legacy serializer wrote different bytes.");
        }
        _bytes = File.ReadAllBytes(_storePath);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_directory, recursive: true);

    [Benchmark(Baseline = true), BenchmarkCategory("File")]
    public object? LegacyFile()
    {
        using (var stream = new MemoryStream())
        {
            Formatter.Serialize(stream, _record);
            SaveFile.ReplaceContents(_legacyPath, stream.GetBuffer().AsSpan(0, (int)stream.Length));
        }
        using var file = new FileStream(_legacyPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        return Formatter.Deserialize(file);
    }

    [Benchmark, BenchmarkCategory("File")]
    public object? StoreFile()
    {
        SaveFile.Write(_record, _storePath);
        return SaveFile.Read(_storePath);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Memory")]
    public object LegacyMemory()
    {
        using var stream = new MemoryStream();
        Formatter.Serialize(stream, _record);
        stream.Position = 0;
        return Formatter.Deserialize(stream);
    }

    [Benchmark, BenchmarkCategory("Memory")]
    public object StoreMemory() => SaveStream.Read(new MemoryStream(SaveStream.ToBytes(_record)));

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public object LegacyDeserialize() => Formatter.Deserialize(new MemoryStream(_bytes));

    [Benchmark, BenchmarkCategory("Read")]
    public object DecoderOnly() => NrbfDecoder.Decode(new MemoryStream(_bytes));

    [Benchmark, BenchmarkCategory("Read")]
    public object StoreRead() => SaveStream.Read(new MemoryStream(_bytes));

#pragma warning disable SYSLIB0011 // The obsolete serializer is the baseline being measured.
    private static BinaryFormatter Formatter => new();
#pragma warning restore SYSLIB0011

    private static SaveData Progress()
    {
        var save = new SaveData
        {
            version = "1.4.2",
            userid = "player-0042",
            RandomStr = "q8Zk3vB1",
            mapid = 12,
            playerid = 3,
            gametime = 86_400,
            killCount = 15_230,
            killBoss = 41,
            addGold = 250_000,
            mpid = 7,
            hp = 980,
            lv = 62,
            exp = 123_456.5f,
            deadcount = 17,
            equipproperty = "{\"atk\":312,\"def\":120,\"crit\":0.15}",
        };
        for (int i = 0; i < 100; i++)
        {
            save.addEquipList.Add(1000 + i);
        }
        for (int i = 0; i < 30; i++)
        {
            save.skilllist.Add("skill_" + i);
        }
        for (int i = 0; i < 50; i++)
        {
            save.data.Add("stage" + i + ":" + (i * 37 % 3));
        }
        return save;
    }

    private static SerializableTableAll TableSet(int tables, int rowsPerTable)
    {
        var set = new SerializableTableAll();
        for (int t = 0; t < tables; t++)
        {
            var table = new SerializableTable { key = "table" + t };
            for (int r = 0; r < rowsPerTable; r++)
            {
                int id = t * rowsPerTable + r;
                var row = new SerializableTableNode();
                row.intList.AddRange([id, id * 7 % 1000, -id]);
                row.floatList.AddRange([id * 0.5f, id / 3f]);
                row.stringList.Add("name" + id);
                row.stringList.Add(id % 2 == 0 ? "even" : "odd");
                table.nodelist.Add(row);
            }
            set.tablelist.Add(table);
        }
        return set;
    }
}
