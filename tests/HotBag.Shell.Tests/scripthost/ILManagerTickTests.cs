/*
 * Checks how ILManager forwards frames to the loaded module's Update and FixedUpdate, and what
 * happens when one is missing, throws or belongs to a dropped module. Each test loads a Variant,
 * clears the messages the entries sent where they would get in the way, runs frames and reads what
 * the module reported. In this fixture one Frame gives one fixed step followed by one update.
 */
using HotBag.Engine;
using static HotBag.Shell.Tests.Support.TestModules;

namespace HotBag.Shell.Tests.scripthost;

public class ILManagerTickTests : ScriptHostFixture
{
    [Fact]
    public void Ticks_reach_the_module_once_per_frame_and_once_per_fixed_step()
    {
        PutDebugModule();
        Host.InitializeIL(true);
        Messages.Clear();
        Frame();
        Frame();
        Assert.Equal(["FixedUpdate", "Update", "FixedUpdate", "Update"], Messages);
        // No call into the domain is left open once a frame is over; the test with a throwing
        // Update checks the same.
        Assert.Equal(0, Host.appdomain!.ActiveCalls);
        Assert.Equal("FixedUpdate", Host.methodFixedUpdate!.Name);
        // HotFix inherits FixedUpdate, so the lookup must also reach methods of base types.
        Assert.Equal("hotfix.Base", Host.methodFixedUpdate.DeclaringType!.FullName);
    }

    [Fact]
    public void Without_FixedUpdate_only_frame_ticks_are_forwarded()
    {
        PutDebugModule(Variant.NoFixedUpdate);
        Host.InitializeIL(true);
        Assert.Equal(111, Host.info.state);
        Assert.Null(Host.methodFixedUpdate);
        Messages.Clear();
        Frame();
        Frame();
        Assert.Equal(["Update", "Update"], Messages);
    }

    [Fact]
    public void Ticks_before_a_load_and_after_a_load_that_found_no_entry_type_do_nothing()
    {
        Frame();
        Assert.Empty(Messages);
        PutDebugModule(Variant.NoHotFixType);
        Assert.Throws<KeyNotFoundException>(() => Host.InitializeIL(true));
        Assert.Equal(105, Host.info.state);
        Frame();
        Assert.Empty(Messages);
    }

    [Fact]
    public void A_tick_that_raises_every_frame_is_logged_once_with_its_trace_and_shown_once_on_the_strip_with_a_count()
    {
        PutDebugModule(Variant.UpdateThrows);
        Host.InitializeIL(true);
        Messages.Clear();
        using var log = new LogCapture();
        // Of 12 equal errors the first is logged with its trace and a second line comes at the
        // count of 10, hence two lines, while the strip counts all 12.
        for (int i = 0; i < 12; i++) Frame();

        Assert.Equal(12, Messages.Count(m => m == "Update"));
        var lines = log.Errors.Where(e => e.Contains("update failed", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("module error in Update: System.InvalidOperationException: update failed", lines[0]);
        Assert.Matches(@"at hotfix\.HotFix\.Update\(\) in tessinhot\.cs:line \d+", lines[0]);
        Assert.StartsWith("module error in Update, repeated 10 times so far: InvalidOperationException: update failed at hotfix.HotFix.Update (tessinhot.cs:", lines[1]);
        Assert.Matches(@"^模組錯誤：Update: InvalidOperationException: update failed at hotfix\.HotFix\.Update \(tessinhot\.cs:\d+\)（×12）$", ErrorStrip.Of(Loop).Text);
        Assert.Equal(0, Host.appdomain!.ActiveCalls);

        // Loading again closes the old module's count, logs the total of 12 and clears the strip.
        Host.InitializeIL(true);
        Assert.Contains(log.Errors, e => e.StartsWith("module error in Update repeated 12 times in all", StringComparison.Ordinal));
        Assert.False(ErrorStrip.Of(Loop).Showing);
    }

    [Fact]
    public void A_second_load_drops_the_first_domain_and_ticks_the_new_module()
    {
        PutDebugModule();
        Host.InitializeIL(true);
        var first = Host.appdomain!;
        // The second module has no FixedUpdate, so a "FixedUpdate" message could only come from
        // the dropped one.
        PutDebugModule(Variant.NoFixedUpdate);
        Messages.Clear();
        Host.InitializeIL(true);
        Assert.True(first.IsDisposed);
        Assert.NotSame(first, Host.appdomain);
        Frame();
        Assert.Equal(["setUIRoot:UI", "setSceneRoot:gamescene", "start", "Update"], Messages);
    }

    [Fact]
    public void A_reload_that_finds_no_entry_type_stops_ticks_into_the_dropped_module()
    {
        PutDebugModule();
        Host.InitializeIL(true);
        // The failed reload leaves no new tick methods, and the ones from the first load must not
        // stay behind.
        PutDebugModule(Variant.NoHotFixType);
        Assert.Throws<KeyNotFoundException>(() => Host.InitializeIL(true));
        Messages.Clear();
        Frame();
        Assert.Empty(Messages);
    }
}
