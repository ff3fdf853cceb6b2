/*
 * Exercises the save store on real files: SaveFile writes a record or reads one back, and
 * SaveStream.ToBytes supplies the bytes the file must hold. xUnit builds a new instance for each
 * test case, so each case gets its own temporary directory, which Dispose removes. Tests name
 * their files through At, and some list the directory to show that a save leaves nothing beside
 * its target.
 */
using System.Runtime.Serialization;
using HotBag.Shell.Nrbf;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Save;

public sealed class SaveFileTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    public void Dispose() => _directory.Dispose();

    private string At(string name) => Path.Combine(_directory.Path, name);

    [Theory]
    [InlineData("full record")]
    [InlineData("shared rows")]
    [InlineData("row as root")]
    public void Write_then_read_gives_an_equal_record_and_the_file_holds_exactly_its_stream(string sample)
    {
        string path = At("table.bin");
        object record = SaveSamples.All[sample]();

        SaveFile.Write(record, path);

        SaveAssert.SameBytes(SaveStream.ToBytes(record), File.ReadAllBytes(path));
        SaveAssert.EqualRecords(record, SaveFile.Read(path));
    }

    [Fact]
    public void Saving_a_shorter_record_over_a_longer_one_replaces_the_whole_file()
    {
        string path = At("gamesave.txt");
        SaveFile.Write(SaveSamples.Full(), path);
        var shorter = new SaveData { version = "2" };

        SaveFile.Write(shorter, path);

        Assert.Equal(SaveStream.ToBytes(shorter).Length, new FileInfo(path).Length);
        SaveAssert.EqualRecords(shorter, SaveFile.Read(path));
        // The target is the sole entry, so no temporary file stays beside it after a successful
        // save.
        Assert.Equal([path], Directory.GetFiles(_directory.Path));
    }

    [Fact]
    public void A_save_that_fails_leaves_the_old_file_and_no_temporary_file()
    {
        string path = At("gamesave.txt");
        SaveFile.Write(SaveSamples.Full(), path);
        byte[] before = File.ReadAllBytes(path);

        // A plain object is no save record, so the write fails on its content although the path is
        // good and already holds a save.
        Assert.Throws<SerializationException>(() => SaveFile.Write(new object(), path));

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_directory.Path));
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crashed_save_is_replaced()
    {
        string path = At("gamesave.txt");
        File.WriteAllText(path + ".tmp", "left by a save that never finished, longer than the new stream ...");

        SaveFile.Write(new SaveData(), path);

        SaveAssert.EqualRecords(new SaveData(), SaveFile.Read(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Reading_a_missing_file_creates_it_empty_and_gives_nothing()
    {
        string path = At("tables.bin");

        Assert.Null(SaveFile.Read(path));

        // FileInfo.Length throws for a missing file, so this shows both that the read created the
        // file and that it is empty.
        Assert.Equal(0, new FileInfo(path).Length);
    }

    [Fact]
    public void Writing_or_reading_in_a_missing_directory_raises_a_file_error()
    {
        string path = Path.Combine(_directory.Path, "missing", "tables.bin");

        Assert.Throws<DirectoryNotFoundException>(() => SaveFile.Write(SaveSamples.EmptyTableSet(), path));
        Assert.Throws<DirectoryNotFoundException>(() => SaveFile.Read(path));

        // Neither call may create the missing directory as a side effect.
        Assert.False(Directory.Exists(Path.GetDirectoryName(path)));
    }

    [Fact]
    public void An_unreadable_file_raises_the_stores_error_and_is_left_as_it_was()
    {
        string path = At("gamesave.txt");
        // A well-formed stream of the legacy serializer whose root is a dictionary: the refusal is
        // about the type, not about damaged bytes.
        byte[] legacyForeign = LegacyFormatter.Serialize(new Dictionary<string, int> { ["gold"] = 5 });
        File.WriteAllBytes(path, legacyForeign);

        Assert.Throws<SerializationException>(() => SaveFile.Read(path));

        Assert.Equal(legacyForeign, File.ReadAllBytes(path));
    }
}
