using HotBag.Engine;
using HotBag.Testing;

namespace HotBag.Shell.Tests.scripthost;

/// <summary>
/// The watchdog on a clock of its own: the module's calls report where they are through the
/// status messages, and the test moves the watchdog's clock on and lets it look from inside the
/// call, as its timer would while the call runs.
/// </summary>
public class ModuleWatchdogTests : ScriptHostFixture
{
    private const string Source = """
        using System.Collections;
        using HotBag.Shell;

        namespace hotfix
        {
            public static class HotFix
            {
                public static void start()
                {
                    GameCommon.showmsg("start");
                    ILManager.Instance.DoRoutine(Steps());
                }
                public static void Update() { GameCommon.showmsg("Update"); }
                public static void FixedUpdate() { GameCommon.showmsg("FixedUpdate"); }

                private static IEnumerator Steps()
                {
                    yield return null;
                    GameCommon.showmsg("routine step");
                    yield return Inner();
                }

                private static IEnumerator Inner()
                {
                    yield return null;
                    GameCommon.showmsg("nested step");
                }
            }
        }
        """;

    private static readonly CompiledModule Module = ModuleCompiler.Compile(ModuleContract.ModuleName, Source,
        typeof(SceneObject).Assembly, typeof(GameCommon).Assembly);

    private readonly ManualClock _watchClock = new();
    private readonly ModuleWatchdog _watchdog;

    public ModuleWatchdogTests()
    {
        _watchdog = new ModuleWatchdog(5, _watchClock);
        Host.Watchdog = _watchdog;
        Module.WriteTo(DebugDirectory);
    }

    /// <summary>When the module says <paramref name="message"/>, that call stalls for <paramref name="seconds"/> on the watchdog's clock.</summary>
    private void StallAt(string message, double seconds) => GameCommon.Run.ActionShowMsg = line =>
    {
        Messages.Add(line);
        if (line != message) return;
        _watchdog.Check(); // the first look that sees the call
        _watchClock.Advance(seconds);
        _watchdog.Check();
        _watchdog.Check(); // it looks again while the call still runs: still one line
    };

    [Theory]
    [InlineData("start", "entry call hotfix.HotFix.start")]
    [InlineData("Update", "tick hotfix.HotFix.Update")]
    [InlineData("FixedUpdate", "fixed step hotfix.HotFix.FixedUpdate")]
    [InlineData("routine step", "routine step hotfix.HotFix.Steps")]
    [InlineData("nested step", "routine step hotfix.HotFix.Steps")]
    public void A_call_past_the_limit_is_named_once_shown_on_the_strip_when_it_returns_and_the_game_goes_on(string stallsAt, string named)
    {
        using var log = new LogCapture();
        StallAt(stallsAt, 6);
        Host.InitializeIL(true);
        for (int i = 0; i < 4 && !Messages.Contains(stallsAt); i++) Frame();
        Assert.Contains(stallsAt, Messages);

        var warning = Assert.Single(log.Warnings, w => w.Contains("module watchdog:", StringComparison.Ordinal));
        Assert.Contains($"the {named} has run for 6.0 s (limit 5 s) and has not returned; the host cannot stop it", warning);
        Assert.Contains(log.Infos, i => i.Contains($"module watchdog: the {named} returned after 6.0 s", StringComparison.Ordinal));
        Assert.Contains(named, ErrorStrip.Of(Loop).Text);
        Assert.Null(_watchdog.Running);

        Messages.Clear();
        Frame();
        Assert.Contains("Update", Messages);
    }

    [Fact]
    public void Calls_within_the_limit_are_not_reported()
    {
        using var log = new LogCapture();
        StallAt("Update", 4.9);
        Host.InitializeIL(true);
        for (int i = 0; i < 5; i++) Frame();
        _watchClock.Advance(60); // time between calls is not a call
        _watchdog.Check();

        Assert.DoesNotContain(log.Warnings, w => w.Contains("module watchdog", StringComparison.Ordinal));
        Assert.False(ErrorStrip.Of(Loop).Showing);
    }
}
