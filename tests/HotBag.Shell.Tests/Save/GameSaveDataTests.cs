using HotBag.Engine;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Save;

public class GameSaveDataTests : ShellStateScope
{
    private readonly TempDirectory _persistent = new();
    private readonly string _dataDirectory;

    public GameSaveDataTests()
    {
        Platform.Current = RuntimePlatform.Android;
        Platform.PersistentDataPath = _persistent.Path;
        _dataDirectory = HotBagConfig.DataPath;
        Directory.CreateDirectory(_dataDirectory);
    }

    public override void Dispose()
    {
        base.Dispose();
        _persistent.Dispose();
    }

    private string SaveFile => _dataDirectory + "gamesave.txt";

    [Fact]
    public void Read_on_a_fresh_data_directory_gives_nothing_and_leaves_an_empty_save_file()
    {
        Assert.Null(GameSaveData.read());

        Assert.Equal(0, new FileInfo(SaveFile).Length);
        Assert.Null(GameSaveData.read());
    }

    [Fact]
    public void Save_then_read_gives_an_equal_record_lists_included()
    {
        SaveData progress = SaveSamples.Full();

        GameSaveData.save(progress);
        SaveData? stored = GameSaveData.read();

        SaveAssert.EqualRecords(progress, stored);
        Assert.Equal(progress.addEquipList, stored!.addEquipList);
        Assert.Equal(progress.skilllist, stored.skilllist);
        Assert.Equal(progress.data, stored.data);
    }

    [Fact]
    public void A_table_file_reads_as_no_progress_and_as_its_table_set()
    {
        SerializableTableAll tables = SaveSamples.TableSet(2, 3);
        string tableFile = _dataDirectory + "tables.bin";
        GameSaveData.saveTable(tables, tableFile);
        File.Copy(tableFile, SaveFile);

        Assert.Null(GameSaveData.read());
        SaveAssert.EqualRecords(tables, GameSaveData.readTable(tableFile));
    }

    [Fact]
    public void Clear_then_read_gives_nothing()
    {
        GameSaveData.save(SaveSamples.Full());

        GameSaveData.clear();

        Assert.False(File.Exists(SaveFile));
        Assert.Null(GameSaveData.read());
    }

    [Fact]
    public void SaveTable_into_a_missing_directory_raises_a_file_error()
    {
        string path = _dataDirectory + "no-such-folder/tables.bin";

        Assert.ThrowsAny<IOException>(() => GameSaveData.saveTable(SaveSamples.TableSet(1, 1), path));

        Assert.False(Directory.Exists(_dataDirectory + "no-such-folder"));
    }
}
