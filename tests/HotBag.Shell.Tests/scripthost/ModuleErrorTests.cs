/*
 * Loads modules that raise from a tick, a routine or an entry call, and compares what the error
 * strip shows with what the log receives. Raising is compiled from two files for the release and
 * routine tests; the others use their own source or a Variant. The strip holds the latest error
 * with a count, while the log takes the trace once, so the tests run several frames and check
 * both.
 */
using HotBag.Engine;
using HotBag.Testing;

namespace HotBag.Shell.Tests.scripthost;

/// <summary>
/// The module's exceptions as a team sees them: on the strip with type, message and the module's
/// own frame, in the log with the trace once, with file and line on the release road when the
/// manifest lists the module's symbols.
/// </summary>
public class ModuleErrorTests : ScriptHostFixture
{
    /// <summary>Two source files as a build machine names them, so the source folder shows in the symbols.</summary>
    private static readonly CompiledModule Raising = ModuleCompiler.CompileFiles(ModuleContract.ModuleName,
    [
        ("/home/builder/Starfall/HotFix.cs", """
            using System.Collections;
            using HotBag.Engine;
            using HotBag.Shell;
            namespace hotfix
            {
                public static class HotFix
                {
                    public static void start() { ILManager.Instance.DoRoutine(Countdown()); }
                    public static void Update() { Board.Drop(); }
                    private static IEnumerator Countdown()
                    {
                        yield return null;
                        throw new System.ArgumentException("countdown ran out");
                    }
                }
            }
            """),
        ("/home/builder/Starfall/Game/Board.cs", """
            namespace hotfix
            {
                public static class Board
                {
                    public static void Drop()
                    {
                        throw new System.InvalidOperationException("the board is full");
                    }
                }
            }
            """),
    ], [], typeof(SceneObject).Assembly, typeof(GameCommon).Assembly);

    /// <summary>
    /// The image is listed correctly in each case, so the module loads and raises; only the entry
    /// for its symbols varies.
    /// </summary>
    [Theory]
    [InlineData("listed", true)]
    [InlineData("not listed", false)]
    [InlineData("wrong digest", false)]
    public void A_release_road_exception_carries_file_and_line_when_the_manifest_lists_the_symbols(string symbols, bool lines)
    {
        string image = Raising.WriteTo(DataDirectory);
        // The switch binds more tightly than the plus, so it supplies only the second manifest
        // line, and an empty one for "not listed".
        string manifest = $"tessinhot.dll|{HotBagConfig.md5file(image)}\n" + symbols switch
        {
            "listed" => $"tessinhot.pdb|{HotBagConfig.md5file(DataDirectory + "tessinhot.pdb")}\n",
            "wrong digest" => $"tessinhot.pdb|{new string('0', 32)}\n",
            _ => "",
        };
        File.WriteAllText(DataDirectory + "files.txt", manifest);
        using var log = new LogCapture();

        Host.InitializeIL(false);
        Frame();
        Frame(); // the routine has raised and ended; the tick raises again

        Assert.Equal(lines, Host.appdomain!.Modules.Single().HasSymbols);
        string strip = ErrorStrip.Of(Loop).Text;
        string trace = Assert.Single(log.Errors, e => e.StartsWith("module error in Update:", StringComparison.Ordinal));
        if (lines)
        {
            Assert.Equal("模組錯誤：Update: InvalidOperationException: the board is full at hotfix.Board.Drop (Game/Board.cs:7)（×2）", strip);
            Assert.Contains("at hotfix.Board.Drop() in Game/Board.cs:line 7", trace);
            Assert.Contains("at hotfix.HotFix.Update() in HotFix.cs:line 9", trace);
            Assert.DoesNotContain("/home/builder", trace);
        }
        else
        {
            Assert.Equal("模組錯誤：Update: InvalidOperationException: the board is full at hotfix.Board.Drop（×2）", strip);
            Assert.DoesNotContain("Board.cs", trace);
        }
        bool warned = log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.StartsWith("symbols tessinhot.pdb are not loaded", StringComparison.Ordinal));
        // Symbols that are simply not listed are left out without a warning; only a digest that
        // does not match brings one.
        Assert.Equal(symbols == "wrong digest", warned);
    }

    [Fact]
    public void A_routine_that_raises_ends_and_its_error_shows_on_the_strip_beside_the_tick_error()
    {
        Raising.WriteTo(DebugDirectory);
        using var log = new LogCapture();
        Host.InitializeIL(true);
        for (int i = 0; i < 4; i++) Frame();

        // Four frames and a single entry show that the routine was not resumed after it threw.
        string routine = Assert.Single(log.Errors, e => e.StartsWith("module error in routine hotfix.HotFix.Countdown:", StringComparison.Ordinal));
        Assert.Contains("System.ArgumentException: countdown ran out", routine);
        // One line per source: the latest error of the module, with its count.
        Assert.StartsWith("模組錯誤：Update: InvalidOperationException: the board is full", ErrorStrip.Of(Loop).Text);
    }

    [Fact]
    public void A_tick_error_whose_message_changes_each_frame_is_still_one_error_and_the_strip_shows_the_latest()
    {
        // The static counter makes each message differ, "no row 1" up to "no row 5", so errors
        // cannot be grouped by their full text.
        ModuleCompiler.Compile(ModuleContract.ModuleName, """
            namespace hotfix
            {
                public static class HotFix
                {
                    private static int _row;
                    public static void start() { }
                    public static void Update() { throw new System.IndexOutOfRangeException("no row " + (++_row)); }
                }
            }
            """).WriteTo(DebugDirectory);
        using var log = new LogCapture();
        Host.InitializeIL(true);
        for (int i = 0; i < 5; i++) Frame();

        // The log keeps only the first of the five, while the strip moves on to "no row 5" and
        // counts ×5.
        Assert.Single(log.Errors, e => e.Contains("no row", StringComparison.Ordinal));
        Assert.Matches(@"^模組錯誤：Update: IndexOutOfRangeException: no row 5 at hotfix\.HotFix\.Update \(tessinhot\.cs:\d+\)（×5）$", ErrorStrip.Of(Loop).Text);
    }

    [Fact]
    public void An_entry_call_that_raises_shows_on_the_strip_and_leaves_through_the_load_whose_catcher_logs_no_second_trace()
    {
        PutDebugModule(Support.TestModules.Variant.StartThrows);
        using var log = new LogCapture();

        var error = Assert.Throws<InvalidOperationException>(() => Host.InitializeIL(true));
        // Plays the part of the caller that catches the load's exception. The trace was already
        // logged when start raised, so this adds one line that refers back to it.
        Log.Exception(error, "launch");

        Assert.StartsWith("模組錯誤：start: InvalidOperationException: start failed at hotfix.HotFix.start (tessinhot.cs:", ErrorStrip.Of(Loop).Text);
        // The leading spaces match a frame line of a stack trace, so this counts traces and not
        // mentions of start.
        Assert.Single(log.Errors, e => e.Contains("   at hotfix.HotFix.start()", StringComparison.Ordinal));
        Assert.Contains("launch: InvalidOperationException: start failed (its trace is logged above)", log.Errors);
    }
}
