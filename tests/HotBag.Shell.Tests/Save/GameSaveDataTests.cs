/*
 * Checks how GameSaveData stores progress and table sets, and how it protects a save it cannot
 * read. Each test works on real files in a temporary data directory, often writing the save file
 * directly to stand for damage or for a file the store has not seen. A missing, empty or table
 * file reads as null, while a cut stream raises SerializationException. Saving over an unreadable
 * file moves its content to a timestamped name beside it, which KeptFiles finds.
 */
using System.Runtime.Serialization;
using HotBag.Engine;
using HotBag.Shell.Nrbf;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Save;

public sealed class GameSaveDataTests : ShellStateScope
{
    private readonly TempDirectory _persistent = new();
    private readonly string _dataDirectory;

    public GameSaveDataTests()
    {
        // The platform and its persistent path are set before DataPath is read, so that the save
        // lands in the temporary directory.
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

    /// <summary>
    /// Plain concatenation, which relies on the data path ending in a separator.
    /// </summary>
    private string SaveFile => _dataDirectory + "gamesave.txt";

    [Fact]
    public void Read_on_a_fresh_data_directory_gives_nothing_and_leaves_an_empty_save_file()
    {
        Assert.Null(GameSaveData.read());

        // The first read created this file, so the second one covers an empty save where the first
        // covered a missing one.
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
        // The copy does not overwrite, so no read may come before it: a read would leave an empty
        // save file and make this throw.
        File.Copy(tableFile, SaveFile);

        Assert.Null(GameSaveData.read());
        SaveAssert.EqualRecords(tables, GameSaveData.readTable(tableFile));
    }

    [Fact]
    public void Clear_then_read_gives_nothing()
    {
        GameSaveData.save(SaveSamples.Full());

        GameSaveData.clear();

        // Must be checked before the read below, which creates an empty file again.
        Assert.False(File.Exists(SaveFile));
        Assert.Null(GameSaveData.read());
    }

    [Fact]
    public void SaveTable_into_a_missing_directory_raises_a_file_error()
    {
        string path = _dataDirectory + "no-such-folder/tables.bin";

        // ThrowsAny also accepts types derived from IOException, such as
        // DirectoryNotFoundException; Throws would insist on the exact type.
        Assert.ThrowsAny<IOException>(() => GameSaveData.saveTable(SaveSamples.TableSet(1, 1), path));

        Assert.False(Directory.Exists(_dataDirectory + "no-such-folder"));
    }

    [Fact]
    public void A_save_over_an_unreadable_save_keeps_it_beside_and_says_where()
    {
        // The first 700 bytes of a valid stream, so it starts correctly and breaks off partway.
        byte[] damaged = SaveStream.ToBytes(SaveSamples.Full())[..700];
        File.WriteAllBytes(SaveFile, damaged);
        Assert.Throws<SerializationException>(() => GameSaveData.read());
        // Capture starts after the failed read, so the line naming the kept file must come from
        // the save.
        using var log = new LogCapture();

        GameSaveData.save(new SaveData { version = "fresh" });

        string kept = Assert.Single(KeptFiles());
        Assert.Matches(@"gamesave\.txt\.unreadable-\d{8}T\d{6}\.\d{3}Z$", kept);
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.Equal("fresh", GameSaveData.read()!.version);
        Assert.Contains(log.All, line => line.Contains(kept));
    }

    [Fact]
    public void A_save_over_a_readable_or_empty_save_keeps_nothing()
    {
        // The read leaves an empty save file, which the first save replaces.
        GameSaveData.read();
        GameSaveData.save(SaveSamples.Full());
        // Written by hand, so the store has not seen this file read or written.
        File.WriteAllBytes(SaveFile, SaveStream.ToBytes(SaveSamples.Gaps()));
        // The store has to judge the file by its content here: it is a readable record, so it may
        // be replaced without a copy.
        GameSaveData.save(new SaveData());

        Assert.Empty(KeptFiles());
        SaveAssert.EqualRecords(new SaveData(), GameSaveData.read());
    }

    [Fact]
    public void A_save_damaged_after_this_process_wrote_it_is_still_kept()
    {
        // This save leaves a good file of the store's own making. The next save must therefore
        // look at what is on disk now and not rely on having written it.
        GameSaveData.save(SaveSamples.Full());
        File.WriteAllText(SaveFile, "cut short by a full disk");

        GameSaveData.save(new SaveData());

        Assert.Equal("cut short by a full disk", File.ReadAllText(Assert.Single(KeptFiles())));
    }

    /// <summary>
    /// A read can fail for a passing cause (a heap too full to rebuild the save) and the module,
    /// told the file is damaged, starts afresh; the file reading by the time of the save must not
    /// let that fresh start replace the player's progress.
    /// </summary>
    [Fact]
    public void A_save_whose_last_read_failed_is_kept_even_when_it_reads_by_the_time_of_the_save()
    {
        byte[] progress = SaveStream.ToBytes(SaveSamples.Full());
        File.WriteAllBytes(SaveFile, progress[..700]);
        Assert.Throws<SerializationException>(() => GameSaveData.read());
        // The file is whole again, so only the remembered failure of the last read can make the
        // save keep it.
        File.WriteAllBytes(SaveFile, progress);
        using var log = new LogCapture();

        GameSaveData.save(new SaveData { version = "fresh" });

        string kept = Assert.Single(KeptFiles());
        Assert.Equal(progress, File.ReadAllBytes(kept));
        Assert.Contains(log.All, line => line.Contains(kept) && line.Contains("last read failed"));
        // Kept once: the save that kept it clears the failure, so the next one keeps nothing more.
        GameSaveData.save(new SaveData { version = "later" });
        Assert.Single(KeptFiles());
    }

    [Fact]
    public void Only_the_last_three_unreadable_saves_are_kept()
    {
        // No read happens between rounds, so each save finds the damage by itself. Rounds 4 and 5
        // each push out the oldest copy, leaving 3, 4 and 5.
        for (int i = 1; i <= 5; i++)
        {
            File.WriteAllText(SaveFile, "damaged " + i);
            GameSaveData.save(new SaveData());
        }

        // The names end in a fixed-width UTC time, so ordinal name order is also age order.
        Assert.Equal(["damaged 3", "damaged 4", "damaged 5"], KeptFiles().Select(File.ReadAllText));
    }

    /// <summary>The files kept beside the save, oldest first.</summary>
    private string[] KeptFiles() =>
        Directory.GetFiles(_dataDirectory, "gamesave.txt.unreadable-*").Order(StringComparer.Ordinal).ToArray();
}
