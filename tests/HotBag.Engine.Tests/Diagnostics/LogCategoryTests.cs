/*
 * Checks how a log line gets its category, how a filter is parsed and applied, and where a
 * filtered line still goes. The first three tests are tables over pure inputs and outputs. The
 * last one installs a sink and a filter in the static Log, writes three lines, and compares what
 * the sink saw with what a capture saw.
 */
using HotBag.Engine;

namespace HotBag.Engine.Tests.Diagnostics;

public sealed class LogCategoryTests
{
    /// <summary>
    /// A category is the short text before the first colon and space, as in "live reload: watching
    /// bin". Lines whose start does not fit, such as a 30-character name, a double space or a colon
    /// with no space after it, fall back to the general category.
    /// </summary>
    [Theory]
    [InlineData("player: serving build/x at http://127.0.0.1:1/", "player")]
    [InlineData("live reload: watching bin", "live reload")]
    [InlineData("sdk.advertising: state 3", "sdk.advertising")]
    [InlineData("=========> onPelnoRewardedVideoCallBack : {}", Log.GeneralCategory)]
    [InlineData("manifest release 2, published 2027-01-03 14:01:14 UTC", Log.GeneralCategory)]
    [InlineData("SDK result for hotfix.SDK.QOVAD dropped: no script module", Log.GeneralCategory)]
    [InlineData("two  spaces: no", Log.GeneralCategory)]
    [InlineData("a-category-name-longer-than-24: no", Log.GeneralCategory)]
    [InlineData(": empty", Log.GeneralCategory)]
    [InlineData("status:no space after the colon", Log.GeneralCategory)]
    public void A_line_is_in_the_category_its_first_words_name(string message, string category) =>
        Assert.Equal(category, Log.CategoryOf(message));

    /// <summary>
    /// Hiding "sdk" also hides its dotted child "sdk.advertising", but not "sdkish", and hiding the
    /// child leaves "sdk" shown. A line must pass both tests: with level "error" and category
    /// "player", an Info line from player is still dropped.
    /// </summary>
    [Theory]
    [InlineData(null, null, LogLevel.Info, "sdk.advertising", true)]
    [InlineData("warning", null, LogLevel.Info, "player", false)]
    [InlineData("warn", null, LogLevel.Error, "player", true)]
    [InlineData("error", null, LogLevel.Warning, "player", false)]
    [InlineData(null, "-sdk.advertising", LogLevel.Error, "sdk.advertising", false)]
    [InlineData(null, "-sdk", LogLevel.Error, "sdk.advertising", false)]
    [InlineData(null, "-sdk", LogLevel.Error, "sdkish", true)]
    [InlineData(null, "-sdk.advertising", LogLevel.Error, "sdk", true)]
    [InlineData(null, "player, server", LogLevel.Info, "server", true)]
    [InlineData(null, "player,server", LogLevel.Info, "status", false)]
    [InlineData("error", "player", LogLevel.Info, "player", false)]
    public void The_filter_passes_lines_by_level_and_category(string? level, string? categories, LogLevel lineLevel, string lineCategory, bool passes)
    {
        var filter = LogFilter.Parse(level, categories, out string? error);
        Assert.Null(error);
        Assert.Equal(passes, filter!.Passes(lineLevel, lineCategory));
    }

    [Theory]
    [InlineData("verbose", null, "log level 'verbose' is not one of info, warning, error")]
    [InlineData(null, "player,-sdk", "mix shown and hidden")]
    public void A_filter_that_cannot_be_read_says_why(string? level, string? categories, string reason)
    {
        Assert.Null(LogFilter.Parse(level, categories, out string? error));
        Assert.Contains(reason, error);
    }

    /// <summary>Records the lines this test's thread writes; other tests log through the same sinks meanwhile.</summary>
    private sealed class Recorder : ILogSink
    {
        /// <summary>
        /// Taken at construction, so the recorder must be created on the thread whose lines it is
        /// to keep.
        /// </summary>
        private readonly int _thread = Environment.CurrentManagedThreadId;
        public readonly List<string> Lines = new();

        public void Write(LogLevel level, string category, string message)
        {
            // Describe adds the category only where the message lacks it: "manifest release 2"
            // becomes "general: manifest release 2".
            if (Environment.CurrentManagedThreadId == _thread) Lines.Add($"{level} {Log.Describe(category, message)}");
        }
    }

    [Fact]
    public void Filtered_lines_miss_the_sinks_and_still_reach_a_capture()
    {
        var recorder = new Recorder();
        Log.AddSink(recorder);
        try
        {
            using var capture = new LogCapture();
            Log.Filter = LogFilter.Parse(null, "-sdk.advertising", out _)!;
            Log.Write(LogLevel.Error, "sdk.advertising", "=========> onPelnoBannerCallBack : {}");
            Log.Info("player: module started");
            Log.Info("manifest release 2");
            Assert.Equal(["Info player: module started", "Info general: manifest release 2"], recorder.Lines);
            // The capture also holds the sdk.advertising line that the filter kept from the
            // recorder.
            Assert.Equal(["sdk.advertising", "player", Log.GeneralCategory], capture.Categories);
            Assert.Equal(3, capture.Lines.Count);
        }
        finally
        {
            // The filter and sinks are shared by the whole process, so both are restored even when
            // an assertion fails; otherwise later tests would run with sdk.advertising hidden.
            Log.Filter = LogFilter.Everything;
            Log.RemoveSink(recorder);
        }
    }
}
