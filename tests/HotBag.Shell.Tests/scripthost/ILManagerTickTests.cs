/*
 * Checks how engine frames turn into Update and FixedUpdate calls on the loaded script module.
 * Each test loads a module variant, clears the messages its entries left, steps frames and
 * compares what arrived. The later tests load twice, to show that ticks follow the newest load and
 * never the dropped one.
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
        // The count of calls in progress must return to zero once the ticks are over.
        Assert.Equal(0, Host.appdomain!.ActiveCalls);
        Assert.Equal("FixedUpdate", Host.methodFixedUpdate!.Name);
        // FixedUpdate is declared on a base class, so the lookup has to include inherited methods.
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
        // The first frame ran with nothing loaded; this load stops at 105, before any tick method
        // is found.
        PutDebugModule(Variant.NoHotFixType);
        Assert.Throws<KeyNotFoundException>(() => Host.InitializeIL(true));
        Assert.Equal(105, Host.info.state);
        Frame();
        Assert.Empty(Messages);
    }

    /// <summary>
    /// Update reports itself before it throws, so two messages and two errors prove that it is
    /// called again after failing. The active call count must drop even when the call throws.
    /// </summary>
    [Fact]
    public void An_error_of_the_tick_method_is_logged_and_the_next_tick_calls_it_again()
    {
        PutDebugModule(Variant.UpdateThrows);
        Host.InitializeIL(true);
        Messages.Clear();
        using var log = new LogCapture();
        Frame();
        Frame();
        Assert.Equal(["FixedUpdate", "Update", "FixedUpdate", "Update"], Messages);
        Assert.Equal(2, log.Errors.Count(e => e.Contains("update failed")));
        Assert.Equal(0, Host.appdomain!.ActiveCalls);
    }

    [Fact]
    public void A_second_load_drops_the_first_domain_and_ticks_the_new_module()
    {
        PutDebugModule();
        Host.InitializeIL(true);
        var first = Host.appdomain!;
        // The new variant lacks FixedUpdate, so a lone "Update" below shows that the first module
        // no longer ticks.
        PutDebugModule(Variant.NoFixedUpdate);
        Messages.Clear();
        Host.InitializeIL(true);
        Assert.True(first.IsDisposed);
        Assert.NotSame(first, Host.appdomain);
        Frame();
        Assert.Equal(["setUIRoot:UI", "setSceneRoot:gamescene", "start", "Update"], Messages);
    }

    /// <summary>
    /// The failed reload must also clear the tick methods of the earlier good load, or the frame
    /// would call into a dropped domain.
    /// </summary>
    [Fact]
    public void A_reload_that_finds_no_entry_type_stops_ticks_into_the_dropped_module()
    {
        PutDebugModule();
        Host.InitializeIL(true);
        PutDebugModule(Variant.NoHotFixType);
        Assert.Throws<KeyNotFoundException>(() => Host.InitializeIL(true));
        Messages.Clear();
        Frame();
        Assert.Empty(Messages);
    }
}
