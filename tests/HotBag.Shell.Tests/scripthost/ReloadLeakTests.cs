/*
 * Checks that a module's load context can be collected after the module is dropped, and that a
 * warning names what holds it when it cannot. The first test reloads a module twenty times,
 * passing its state on as JSON, and keeps only weak references to the old domains, which must all
 * die. The second starts a module that leaves a callback in a shell static and a waiting thread,
 * drops it by hand and runs DroppedModuleCheck until it ends. Work that touches a domain sits in
 * methods that are not inlined, so that no hidden local keeps it alive.
 */
using System.Runtime.CompilerServices;
using HotBag.Engine;
using HotBag.Player.Reload;
using HotBag.Testing;

namespace HotBag.Shell.Tests.scripthost;

/// <summary>
/// Live reloads that carry the module's state as JSON leave nothing behind: the serializers'
/// caches of the module's types are cleared as it goes. What the host cannot clear (a callback
/// in a shell static, a thread the module started) is named by the warning.
/// </summary>
[Collection(CollectedDomainCollection.Name)]
public class ReloadLeakTests : ScriptHostFixture
{
    /// <summary>
    /// The trailing slash matters, since file names are appended to this path directly.
    /// </summary>
    private string Build => Path.Combine(Root.Path, "build") + "/";

    private static string NewtonsoftImage => Path.Combine(AppContext.BaseDirectory, "Newtonsoft.Json.dll");

    /// <summary>A module whose state (a class of its own, with a list) goes to the next one as JSON.</summary>
    private static CompiledModule JsonModule(string serializer)
    {
        // Newtonsoft.Json is handed to the compiler as a library of the module and later copied
        // beside it; for System.Text.Json the library list is empty.
        bool newtonsoft = serializer == "Newtonsoft.Json";
        string write = newtonsoft ? "Newtonsoft.Json.JsonConvert.SerializeObject(_state)" : "System.Text.Json.JsonSerializer.Serialize(_state)";
        string read = newtonsoft ? "Newtonsoft.Json.JsonConvert.DeserializeObject<State>(text)" : "System.Text.Json.JsonSerializer.Deserialize<State>(text)";
        var libraries = newtonsoft ? new[] { new CompiledModule("Newtonsoft.Json", File.ReadAllBytes(NewtonsoftImage), []) } : [];
        // With two dollar signs only doubled braces are filled in, so the single braces of the C#
        // source stand as they are.
        return ModuleCompiler.Compile(ModuleContract.ModuleName, $$"""
            using System.Collections.Generic;
            using HotBag.Shell;
            namespace hotfix
            {
                public class State
                {
                    public int Reloads { get; set; }
                    public List<string> Seen { get; set; } = new List<string>();
                }

                public static class HotFix
                {
                    private static State _state = new State();
                    public static void start() { }
                    public static string beforeReload() { return {{write}}; }
                    public static void afterReload(string text)
                    {
                        _state = {{read}};
                        _state.Reloads++;
                        _state.Seen.Add("reload " + _state.Reloads);
                        GameCommon.showmsg("reloads " + _state.Reloads + ", seen " + _state.Seen.Count);
                    }
                }
            }
            """, libraries, typeof(SceneObject).Assembly, typeof(GameCommon).Assembly);
    }

    [Theory]
    [InlineData("System.Text.Json")]
    [InlineData("Newtonsoft.Json")]
    public void Twenty_reloads_carrying_json_state_of_a_module_type_collect_every_old_domain(string serializer)
    {
        JsonModule(serializer).WriteTo(Build);
        if (serializer == "Newtonsoft.Json") File.Copy(NewtonsoftImage, Build + "Newtonsoft.Json.dll");
        Host.debugurl = Build;
        Host.InitializeIL(true);
        Frame();

        var dropped = ReloadTwentyTimes();

        // Each reload adds one to the count and one entry to the list, so 20 and 20 show that the
        // state survived every step; lost state would print 1 and 1.
        Assert.Equal("reloads 20, seen 20", Messages[^1]);
        if (serializer == "Newtonsoft.Json") Assert.Contains("Newtonsoft.Json", Host.appdomain!.Libraries);
        Collect(dropped);
        Assert.Equal(0, dropped.Count(d => d.IsAlive));
    }

    [Fact]
    public void A_dropped_module_held_by_a_shell_static_and_its_own_thread_is_named_in_the_warning()
    {
        // Taken before the module starts, so that its thread counts as started while the module
        // ran.
        var before = ThreadSnapshot.Take();
        ModuleCompiler.Compile(ModuleContract.ModuleName, """
            using System.Threading;
            using HotBag.Shell;
            namespace hotfix
            {
                public static class HotFix
                {
                    public static readonly ManualResetEventSlim Stop = new ManualResetEventSlim();
                    public static void start()
                    {
                        GameCommon.ActionShowMsg += text => { };
                        new Thread(() => Stop.Wait()) { IsBackground = true, Name = "pathfinder" }.Start();
                    }
                }
            }
            """, typeof(SceneObject).Assembly, typeof(GameCommon).Assembly).WriteTo(Build);
        Host.debugurl = Build;
        Host.InitializeIL(true);
        // Fetched while Host.type is still set, because Drop clears it. The event is a runtime
        // type, so holding it does not hold the module.
        var stop = (ManualResetEventSlim)Host.type!.GetField("Stop")!.GetValue(null)!;
        var check = Drop(before);
        using var log = new LogCapture();

        try
        {
            // Frame returns true when the check is over; until then it is called again.
            while (!check.Frame()) { }
        }
        finally
        {
            // Done even when the check throws, since the thread would otherwise wait on and the
            // callback would stay in a process-wide static.
            stop.Set();
            GameCommon.ActionShowMsg = null; // the module set the field, which no other test's state reads
        }

        string warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.StartsWith(DroppedModuleCheck.Warning, warning);
        Assert.Contains("the static GameCommon.ActionShowMsg (a callback hotfix.HotFix", warning);
        // The thread's name is asserted on Linux only; elsewhere the warning need only name the
        // static.
        if (OperatingSystem.IsLinux()) Assert.Contains("\"pathfinder\", started while the module ran", warning);
    }

    /// <summary>
    /// Kept out of line so that the reload results and other temporaries die with this frame; in
    /// the caller they could keep a domain alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<WeakReference> ReloadTwentyTimes()
    {
        var dropped = new List<WeakReference>();
        for (int i = 0; i < 20; i++)
        {
            var reload = Host.ReloadIL(Build);
            Assert.Null(reload.Error);
            // Only the weak reference is kept; the list would otherwise hold the domains it is
            // meant to watch.
            dropped.Add(reload.Dropped!);
            Frame();
        }
        return dropped;
    }

    /// <summary>
    /// Takes the context reference first, while the domain is still there, then clears the host's
    /// type and domain so that the host no longer holds the module. Not inlined, for the same
    /// reason as ReloadTwentyTimes.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private DroppedModuleCheck Drop(ThreadSnapshot before)
    {
        var context = Host.appdomain!.ContextReference();
        Host.type = null;
        Host.appdomain.Dispose();
        Host.appdomain = null;
        return new DroppedModuleCheck(context, before);
    }

    /// <summary>
    /// A collectible context may need several collections, with finalizers run in between, before
    /// it goes. The loop stops early when all are dead and gives up after 20 rounds, leaving the
    /// caller's assertion to fail.
    /// </summary>
    private static void Collect(List<WeakReference> dropped)
    {
        for (int i = 0; i < 20 && dropped.Any(d => d.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
