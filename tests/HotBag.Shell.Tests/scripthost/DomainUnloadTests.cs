/*
 * Runs a small compiled module in a headless loop, disposes its domain and forces collections
 * until a weak reference to the load context dies. The strong references to the domain are
 * confined to RunModuleThenDropIt, so the test itself holds only the loop and the weak reference.
 * Inside the helper the objects are destroyed and the loop stepped before the domain is disposed.
 */
using System.Runtime.CompilerServices;
using HotBag.Engine;
using HotBag.Scripting;
using HotBag.Testing;

namespace HotBag.Shell.Tests.scripthost;

/// <summary>
/// A module whose components have run in the loop (ticks, a routine, messages, a copy of a
/// template) must be collectable once its domain is disposed and its objects destroyed:
/// nothing in the engine may keep its types.
/// </summary>
[Collection(CollectedDomainCollection.Name)]
public class DomainUnloadTests
{
    /// <summary>
    /// Walk never finishes, so its routine is still live when the objects are destroyed. Spawn
    /// renames the clone so that a message can address each Walker by its own name.
    /// </summary>
    private const string Source = """
        using System.Collections;
        using HotBag.Engine;

        namespace hotfix
        {
            public class Walker : Component
            {
                public int speed = 3;
                public int hits;
                protected override void Start() => StartRoutine(Walk());
                protected override void FrameTick() => Node.Position += new System.Numerics.Vector2(speed * 0.01f, 0);
                protected override void FixedTick() => speed++;
                public void Hit(string text) => hits += text.Length;
                private IEnumerator Walk() { while (true) yield return null; }
            }

            public static class Entry
            {
                public static void Spawn()
                {
                    var original = new SceneObject("walker");
                    original.AddComponent<Walker>();
                    SceneObject.Instantiate(original).Name = "copy";
                }
            }
        }
        """;

    private static readonly Lazy<CompiledModule> Module = new(() => ModuleCompiler.Compile("walkers", Source, typeof(Component).Assembly));

    [Fact]
    public void A_disposed_domain_whose_components_ran_in_the_loop_is_collected()
    {
        using var loop = new EngineLoop(new HeadlessBackend(), new ManualClock());
        loop.Time.FixedDelta = 0.02;
        var context = RunModuleThenDropIt(loop);
        loop.Step(0.02);

        // Unloading a load context may take several collections with finalizers in between, so the
        // loop allows up to 20 and stops once the context is dead.
        for (int i = 0; i < 20 && context.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(context.IsAlive, "the module's load context is still reachable");
    }

    /// <summary>
    /// Inlined, the locals here could remain as roots in the caller's frame and keep the context
    /// alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference RunModuleThenDropIt(EngineLoop loop)
    {
        var domain = new ScriptDomain();
        domain.RegisterHostAssembly(typeof(Component).Assembly);
        domain.LoadAssembly(new MemoryStream(Module.Value.Image), new MemoryStream(Module.Value.Symbols));
        var spawn = domain.Prepare(ScriptMethods.Find(domain.LoadedTypes["hotfix.Entry"], "Spawn", 0)!);
        using (var call = spawn.Begin()) call.Invoke();
        for (int i = 0; i < 3; i++) loop.Step(0.02);
        loop.PostMessage("walker", "Hit", "ouch");
        loop.PostMessage("copy", "Hit", "ouch");
        loop.Step(0.02);
        // The test has no compile-time Walker type, so it matches by name; 2 means the original
        // and its copy both survived the messages.
        Assert.Equal(2, loop.Scene.Roots.Count(r => r.GetComponent<Component>()?.GetType().Name == "Walker"));

        // Iterates over a snapshot, so changes to the roots cannot disturb the enumeration.
        foreach (var root in loop.Scene.Roots.ToArray()) EngineObject.Destroy(root);
        loop.Step(0.02);
        var weak = domain.ContextReference();
        domain.Dispose();
        return weak;
    }
}
