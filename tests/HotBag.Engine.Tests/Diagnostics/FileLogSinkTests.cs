/*
 * Checks that a file log sink adds to an existing file, stamps each line with time, padded level
 * and category, and ignores writes and a second Dispose once closed. The file lives in a temp
 * directory unique to the test instance, removed again in Dispose.
 */
using HotBag.Engine;

namespace HotBag.Engine.Tests.Diagnostics;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"hotbag-log-{Guid.NewGuid():N}");

    [Fact]
    public void Lines_are_appended_with_their_level_and_category_and_a_closed_sink_drops_late_lines()
    {
        string path = Path.Combine(_dir, "nested", "run.log");
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.GetDirectoryName(path)!).FullName, "run.log"), "earlier run\n");

        var sink = new FileLogSink(path);
        sink.Write(LogLevel.Info, Log.GeneralCategory, "first");
        sink.Write(LogLevel.Error, "player", "player: second");
        sink.Dispose();
        // A line logged on another thread while the sink is being removed must not raise.
        sink.Write(LogLevel.Warning, "player", "too late");
        sink.Dispose();

        var lines = File.ReadAllLines(path);
        Assert.Equal("earlier run", lines[0]);
        // The seeded line plus the two written before the sink closed.
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} Info    general: first$", lines[1]);
        // "player: second" already starts with its category, so no prefix is added, whereas
        // "first" gained "general: ".
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} Error   player: second$", lines[2]);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
