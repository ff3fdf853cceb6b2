/*
 * Checks how GameCommon.setConfig spreads a parsed configuration over the static GameCommon.Run,
 * how the list of content roots is put together, and what showmsg does with and without a hook.
 * Run is shared state: the tests overwrite it and rely on each starting from the defaults, which
 * the last test pins down.
 */
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.boot;

public class GameCommonTests : ShellStateScope
{
    /// <summary>
    /// Takes the seven configurable fields as one value, so a test can compare them together and
    /// name with a with expression the one that should change.
    /// </summary>
    private static (string version, string server, string res, string newApp, int openDebug, int audit, int channel) Fields() =>
        (GameCommon.Run.version, GameCommon.Run.server, GameCommon.Run.res, GameCommon.Run.newApp, GameCommon.Run.openDebug, GameCommon.Run.audit, GameCommon.Run.channel);

    [Fact]
    public void A_configuration_with_only_resUrl_changes_res_and_nothing_else()
    {
        var before = Fields();
        var tree = JsonTree.Parse("""{"resUrl":"http://127.0.0.1:9000/"}""");
        GameCommon.setConfig(tree);
        Assert.Same(tree, GameCommon.Run.config);
        Assert.Equal(before with { res = "http://127.0.0.1:9000/" }, Fields());
    }

    [Fact]
    public void Further_resource_roots_follow_resUrl_in_order_the_configurations_before_the_boot_files()
    {
        GameCommon.Run.bootResUrls = GameCommon.RootsOf(JsonTree.Parse("""["http://boot/", "http://b/"]"""));
        GameCommon.setConfig(JsonTree.Parse("""{"resUrl":"http://a/","resUrls":["http://b/", 7, "", "http://c/"]}"""));
        Assert.Equal(["http://a/assets/", "http://b/assets/", "http://c/assets/", "http://boot/assets/"], GameCommon.ContentBases());
        // One text names one root; any other value names none.
        Assert.Equal(["http://x/"], GameCommon.RootsOf(JsonTree.Parse("\"http://x/\"")));
        Assert.Empty(GameCommon.RootsOf(JsonTree.Parse("""{"a":"http://x/"}""")));
    }

    [Fact]
    public void Every_key_goes_to_its_field()
    {
        // The version is given as a number and stored as text, while audit and channel are given
        // as signed text and stored as integers.
        GameCommon.setConfig(JsonTree.Parse(
            """{"version":5.5,"serverUrl":"http://g/gs","resUrl":"http://r/","newAppUrl":"http://n","openDebug":2,"audit":"-1","channel":"+7"}"""));
        Assert.Equal(("5.5", "http://g/gs", "http://r/", "http://n", 2, -1, 7), Fields());
    }

    [Theory]
    [InlineData("1")]
    [InlineData("\"1\"")]
    [InlineData("\" 1 \"")]
    public void openDebug_takes_a_number_or_its_text_with_white_space(string value)
    {
        // With two dollar signs a single brace is literal JSON and only the doubled braces insert
        // the value.
        GameCommon.setConfig(JsonTree.Parse($$"""{"openDebug":{{value}}}"""));
        Assert.Equal(1, GameCommon.Run.openDebug);
    }

    [Fact]
    public void An_empty_object_is_stored_and_changes_no_field()
    {
        // Sets a value other than the default first, so a second call that reset the fields would
        // be noticed.
        GameCommon.setConfig(JsonTree.Parse("""{"resUrl":"http://first/"}"""));
        var before = Fields();
        GameCommon.setConfig(JsonTree.Parse("{}"));
        Assert.Equal(0, GameCommon.Run.config!.Count);
        Assert.Equal(before, Fields());
    }

    /// <summary>
    /// The values cover text without digits, empty text, one more than the largest int, a fraction,
    /// two numbers in one text and a boolean.
    /// </summary>
    [Theory]
    [InlineData("\"x\"")]
    [InlineData("\"\"")]
    [InlineData("2147483648")]
    [InlineData("1.5")]
    [InlineData("\"1 2\"")]
    [InlineData("true")]
    public void A_bad_integer_raises_and_stops_at_that_key(string value)
    {
        // Channel comes first in the text yet stays 0, because the order in the file has no
        // influence. OpenDebug comes last but is applied before audit fails.
        var tree = JsonTree.Parse($$"""{"channel":9,"version":"8.0","resUrl":"http://r/","audit":{{value}},"openDebug":3}""");
        var error = Assert.Throws<FormatException>(() => GameCommon.setConfig(tree));
        Assert.Contains("\"audit\"", error.Message);
        // The tree is stored before its keys are applied, so it stays in place after the error.
        Assert.Same(tree, GameCommon.Run.config);
        // Keys are applied in the fixed order version, serverUrl, resUrl, newAppUrl, openDebug, audit, channel.
        Assert.Equal(("8.0", GameCommon.Run.server, "http://r/", "", 3, 0, 0), Fields());
    }

    [Fact]
    public void showmsg_reaches_the_hook_when_set_and_is_dropped_otherwise()
    {
        var seen = new List<string>();
        GameCommon.showmsg("before");
        GameCommon.Run.ActionShowMsg = seen.Add;
        GameCommon.showmsg("正在更新");
        GameCommon.showmsg("");
        GameCommon.Run.ActionShowMsg = null;
        GameCommon.showmsg("after");
        // Messages sent without a hook are neither kept for later nor raise an error, while an
        // empty text does reach the hook.
        Assert.Equal(["正在更新", ""], seen);
    }

    [Fact]
    public void Defaults_are_those_of_a_release_package_on_the_development_servers()
    {
        Assert.Equal((2, "4.0", 0, "3.0"), (GameCommon.Run.bagtype, GameCommon.Run.bundleVersionCode, GameCommon.Run.testTxtShow, GameCommon.Run.version));
        Assert.EndsWith("/gs", GameCommon.Run.server);
        Assert.EndsWith("/", GameCommon.Run.res);
        Assert.Null(GameCommon.Run.config);
        Assert.Equal(GameCommon.Run.res + "assets/", HotBagConfig.Run.ServerPath);
    }
}
