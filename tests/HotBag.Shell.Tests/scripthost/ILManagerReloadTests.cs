/*
 * Loads the module, runs frames, loads it again and forces up to 20 collections until a weak
 * reference to the first domain's context dies.
 */
using System.Runtime.CompilerServices;

namespace HotBag.Shell.Tests.scripthost;

/// <summary>Loading the module again drops the previous domain for good: nothing the host kept from it holds it.</summary>
[Collection(CollectedDomainCollection.Name)]
public class ILManagerReloadTests : ScriptHostFixture
{
    [Fact]
    public void After_a_reload_and_some_frames_the_previous_domain_is_collected()
    {
        PutDebugModule();
        var previous = LoadAndRun();
        Host.InitializeIL(true);
        for (int i = 0; i < 5; i++) Frame();

        for (int i = 0; i < 20 && previous.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(previous.IsAlive, "the first domain's load context is still reachable after the reload");
        Assert.Equal(111, Host.info.state);
    }

    /// <summary>
    /// Kept out of line so that no local of the test method can hold the first domain; only the
    /// weak reference comes back.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference LoadAndRun()
    {
        Host.InitializeIL(true);
        for (int i = 0; i < 5; i++) Frame();
        return Host.appdomain!.ContextReference();
    }
}
