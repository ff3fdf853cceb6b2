/*
 * Checks the GameValues store through its public calls and through the bytes of its file on disk.
 * The constructor points the static Platform at a temporary directory, so the store and the tests'
 * own File calls meet on one StoreFile. Tests write through the store or plant bytes in that file,
 * then compare values, ReadFailure, captured log lines and copies set aside. Because the store is
 * static and remembers what it read, Restart is called where a test must prove that a value came
 * from disk.
 */
using System.Text;
using System.Text.Json;
using HotBag.Engine;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Save;

public sealed class GameValuesTests : ShellStateScope
{
    private readonly TempDirectory _persistent = new();
    private readonly TempDirectory _elsewhere = new();
    private readonly LogCapture _log = new();
    private readonly string _dataDirectory;

    public GameValuesTests()
    {
        Platform.Current = RuntimePlatform.Android;
        Platform.PersistentDataPath = _persistent.Path;
        // Taken once, while the platform path is _persistent, so StoreFile and KeptCopies still
        // point there while Restart has the path moved.
        _dataDirectory = HotBagConfig.DataPath;
        Directory.CreateDirectory(_dataDirectory);
    }

    public override void Dispose()
    {
        base.Dispose();
        _log.Dispose();
        _persistent.Dispose();
        _elsewhere.Dispose();
    }

    /// <summary>
    /// Joined without a separator, so DataPath has to end in one.
    /// </summary>
    private string StoreFile => _dataDirectory + GameValues.FileName;

    /// <summary>Reads the store from its file again, as the next start of the game does.</summary>
    private void Restart()
    {
        // Moving the path makes the store load from a directory that has no file. The Keys check
        // forces that load; without it the path would be back before the store looked, and the old
        // values could still be served from memory.
        Platform.PersistentDataPath = _elsewhere.Path;
        Assert.Empty(GameValues.Keys);
        Platform.PersistentDataPath = _persistent.Path;
    }

    private string[] KeptCopies() => Directory.GetFiles(_dataDirectory, GameValues.FileName + ".unreadable-*");

    [Fact]
    public void Numbers_and_texts_are_kept_in_their_own_file_beside_the_save_and_read_back_after_a_restart()
    {
        Assert.Equal(7, GameValues.GetNumber("best", 7));
        Assert.False(File.Exists(StoreFile)); // reading makes no file

        GameValues.SetNumber("best", 1250);
        GameValues.SetNumber("volume", 0.35);
        GameValues.SetText("name", "小明 \"Ann\"");
        GameValues.SetText("best", "a text now");   // a key holds one value, of either kind
        GameValues.SetNumber("hint.seen", 1);
        GameValues.Remove("hint.seen");
        // Removing a key that is absent must not raise.
        GameValues.Remove("never stored");
        Restart();

        // The keys come in alphabetical order, not in the order they were first set, which was
        // best, volume, name.
        Assert.Equal(["best", "name", "volume"], GameValues.Keys);
        Assert.Equal("a text now", GameValues.GetText("best"));
        Assert.Equal(-1, GameValues.GetNumber("best", -1)); // a text is not a number
        Assert.Equal(0.35, GameValues.GetNumber("volume"));
        Assert.Null(GameValues.GetText("volume"));
        Assert.Equal("小明 \"Ann\"", GameValues.GetText("name"));
        Assert.False(GameValues.Has("hint.seen"));
        Assert.False(File.Exists(_dataDirectory + "gamesave.txt")); // the save store's file is not touched
        using var json = JsonDocument.Parse(File.ReadAllBytes(StoreFile));
        Assert.Equal(0.35, json.RootElement.GetProperty("volume").GetDouble());
        Assert.Equal("a text now", json.RootElement.GetProperty("best").GetString());
        Assert.Null(GameValues.ReadFailure);
    }

    [Fact]
    public void A_file_changed_outside_the_game_is_read_again()
    {
        GameValues.SetNumber("coins", 5);
        // There is no Restart here: the store itself must notice that the file differs from what
        // it wrote, giving 12 and not 5.
        File.WriteAllText(StoreFile, """{"coins": 12, "mode": "hard"}""");

        Assert.Equal(12, GameValues.GetNumber("coins"));
        Assert.Equal("hard", GameValues.GetText("mode"));
    }

    /// <summary>
    /// One bad entry spoils the whole file: in the "sound" case best is a good 12, yet the test
    /// expects the fallback -1. 1e400 is over the largest double, about 1.8e308. The too long case
    /// is valid JSON that passes MaxFileBytes by the 12 bytes around the x's.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not JSON", "{\"best\": 12"u8.ToArray() },
        { "not an object", "[1, 2]"u8.ToArray() },
        { "a value of another kind", "{\"best\": 12, \"sound\": true}"u8.ToArray() },
        { "a nested object", "{\"best\": {\"value\": 12}}"u8.ToArray() },
        { "a number past any double", "{\"best\": 1e400}"u8.ToArray() },
        { "an empty name", "{\"\": 1}"u8.ToArray() },
        { "not text", [0xff, 0xfe, 0x00, 0x7b] },
        { "too long", Encoding.UTF8.GetBytes("{\"best\": \"" + new string('x', GameValues.MaxFileBytes) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_reads_as_empty_is_never_written_over_and_is_kept_beside_at_the_next_change(string damage, byte[] contents)
    {
        File.WriteAllBytes(StoreFile, contents);

        Assert.Equal(-1, GameValues.GetNumber("best", -1));
        Assert.Empty(GameValues.Keys);
        Assert.True(GameValues.ReadFailure is not null, damage);
        Assert.Equal(contents, File.ReadAllBytes(StoreFile)); // reads leave it as it is
        // Exactly one warning, though the store has been asked three times by now.
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("does not read"));

        // The first change sets the damaged bytes aside and starts a new store holding only this
        // key.
        GameValues.SetNumber("best", 30);

        string kept = Assert.Single(KeptCopies());
        Assert.Equal(contents, File.ReadAllBytes(kept));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(kept));
        Restart();
        Assert.Equal(["best"], GameValues.Keys);
        Assert.Equal(30, GameValues.GetNumber("best"));
        Assert.Null(GameValues.ReadFailure);
        GameValues.SetNumber("best", 31);
        Assert.Single(KeptCopies()); // a file that reads is replaced, not kept
    }

    [Fact]
    public void A_write_that_fails_leaves_the_file_and_the_store_as_they_were()
    {
        GameValues.SetNumber("best", 10);
        byte[] before = File.ReadAllBytes(StoreFile);
        // A directory under the temporary name makes the write fail before StoreFile is replaced.
        Directory.CreateDirectory(StoreFile + ".tmp"); // where the new contents would go first

        // Record.Exception is used because the type differs by platform, and Assert.Throws accepts
        // one exact type only.
        var failed = Record.Exception(() => GameValues.SetNumber("best", 99));
        Assert.True(failed is IOException or UnauthorizedAccessException, failed?.ToString());
        Assert.Equal(10, GameValues.GetNumber("best"));
        Assert.Equal(before, File.ReadAllBytes(StoreFile));

        // The block must go first, or the next failure could come from it and not from the size
        // limit.
        Directory.Delete(StoreFile + ".tmp");
        var tooMuch = Assert.Throws<IOException>(() => GameValues.SetText("essay", new string('x', GameValues.MaxFileBytes)));
        Assert.Contains("more than", tooMuch.Message);
        Assert.False(GameValues.Has("essay"));
        Assert.Equal(before, File.ReadAllBytes(StoreFile));
    }

    [Fact]
    public void A_file_held_by_another_program_is_not_damaged_a_change_raises_and_it_is_read_again_once_free()
    {
        GameValues.SetNumber("coins", 12);
        byte[] before = File.ReadAllBytes(StoreFile);
        // Drops the remembered values, so the read below has to open the locked file.
        Restart();
        using (new FileStream(StoreFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) // a lock even root cannot read past
        {
            Assert.Equal(-1, GameValues.GetNumber("coins", -1));
            Assert.NotNull(GameValues.ReadFailure);
            // Runs once more than KeptPerFile, with a new key each time; a refused change must
            // leave no copy behind, however often it is repeated.
            for (int i = 0; i < UnreadableSaves.KeptPerFile + 1; i++)
            {
                var refused = Assert.Throws<IOException>(() => GameValues.SetNumber("new" + i, i));
                Assert.Contains("cannot be read now", refused.Message);
            }
        }

        Assert.Equal(before, File.ReadAllBytes(StoreFile));
        Assert.Empty(KeptCopies());
        // Read without a Restart: the earlier failure must not stick once the lock is gone.
        Assert.Equal(12, GameValues.GetNumber("coins"));
        Assert.Null(GameValues.ReadFailure);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be read now"));
    }

    [Fact]
    public void A_failed_write_over_a_damaged_file_leaves_it_where_it_was()
    {
        byte[] damaged = Encoding.UTF8.GetBytes("{\"best\": ");
        File.WriteAllBytes(StoreFile, damaged);
        // No other store call comes before this one, so asking for ReadFailure must itself load
        // the file.
        Assert.NotNull(GameValues.ReadFailure);
        Directory.CreateDirectory(StoreFile + ".tmp");

        var failed = Record.Exception(() => GameValues.SetNumber("best", 1));

        Assert.True(failed is IOException or UnauthorizedAccessException, failed?.ToString());
        Assert.Equal(damaged, File.ReadAllBytes(StoreFile));
        // The damaged bytes stay under their own name; a failed change may not leave them moved or
        // duplicated.
        Assert.Empty(KeptCopies());
    }

    /// <summary>
    /// Each row has a single fault: an empty key with a good number, or a good key with a number
    /// JSON cannot express.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("x", double.NaN)]
    [InlineData("x", double.PositiveInfinity)]
    public void Names_and_numbers_the_file_cannot_hold_are_refused(string key, double value)
    {
        Assert.Throws<ArgumentException>(() => GameValues.SetNumber(key, value));
        // One character over the limit, with a text that is itself acceptable, so only the key
        // length can be the cause.
        Assert.Throws<ArgumentException>(() => GameValues.SetText(new string('k', GameValues.MaxKeyLength + 1), "v"));
        Assert.False(File.Exists(StoreFile));
    }
}
