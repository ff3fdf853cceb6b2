/*
 * Creates ten thousand objects of one kind, lets the loop tick, draw on routines and deliver
 * messages to them, destroys them, and checks through weak references that the collector can
 * reclaim them. Creation and destruction sit in a helper of their own, which hands back weak
 * references alone, so no strong reference is left in the test method. The loop's routine and
 * destruction counts must also return to zero, and the canvas must be the one root left.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Core;

/// <summary>
/// Destroyed objects must leave nothing behind: no list of the loop, its systems or its
/// routines may keep them. Checked by letting the collector prove they are unreachable.
/// </summary>
public class LeakTests
{
    /// <summary>
    /// Gives each object a start, a tick, a fixed tick, an endless routine and a message target, so
    /// that the loop has many places from which it could leak it.
    /// </summary>
    private sealed class Busy : Component
    {
        public int Ticks;
        protected override void Start() => StartRoutine(Forever());
        protected override void FrameTick() => Ticks++;
        protected override void FixedTick() => Ticks++;
        public void Poke(string _) => Ticks++;

        private IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    private const int Count = 10_000;

    /// <summary>
    /// The names are matched by the switch in CreateRunAndDestroy. "ticking" has no case there, so
    /// those objects carry Busy without an extra component.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "ticking", "sprite", "physics", "ui", "audio", "particles" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Ten_thousand_created_and_destroyed_objects_are_all_collected(string kind)
    {
        using var t = new TestLoop();
        var canvas = new SceneObject("canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var weak = CreateRunAndDestroy(t, canvas, kind, Count);
        t.Frames(3);

        Assert.Empty(AliveAfterCollection(weak));
        Assert.Equal(0, t.Loop.Routines.Count);
        Assert.Equal(0, t.Loop.Destruction.PendingCount);
        Assert.Single(t.Loop.Scene.Roots);
    }

    /// <summary>
    /// Must not be inlined: the list and loop variables could then live on in the caller's stack
    /// frame and keep the objects reachable during the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> CreateRunAndDestroy(TestLoop t, SceneObject canvas, string kind, int count)
    {
        var objects = new List<SceneObject>(count);
        for (int i = 0; i < count; i++)
        {
            var obj = new SceneObject("o" + i, ui: kind == "ui");
            // The row uses integer division: i = 250 gives x = 50 and y = 2 * 0.5 = 1.
            obj.Node.Position = new System.Numerics.Vector2(i % 100, i / 100 * 0.5f); // neighbours in rows overlap, rows do not
            obj.AddComponent<Busy>();
            switch (kind)
            {
                case "sprite": obj.AddComponent<SpriteRenderer>(); break;
                case "physics":
                    // Alternates triggers and solid boxes, so neighbours in a row mix both sorts.
                    obj.AddComponent<BoxCollider2D>().IsTrigger = i % 2 == 0;
                    obj.AddComponent<Body2D>();
                    break;
                case "ui":
                    obj.Node.SetParent(canvas.Node, false);
                    obj.AddComponent<Image>();
                    obj.AddComponent<Button>();
                    break;
                case "audio": obj.AddComponent<AudioSource>(); break;
                case "particles": obj.AddComponent<ParticleEffect>(); break;
            }
            objects.Add(obj);
        }
        t.Frames(3);
        foreach (var obj in objects.Take(100)) t.Loop.PostMessage(obj.Name, "Poke", ""); // finding by name is linear
        t.Frames(2);
        // Tracks components as well as objects, so a component that leaks alone is still found.
        // ToList runs the query now; left lazy, it would itself hold the objects.
        var weak = objects.SelectMany(o => o.Components.Cast<object>().Prepend(o)).Select(o => new WeakReference(o)).ToList();
        foreach (var obj in objects) EngineObject.Destroy(obj);
        // Destroy takes effect at the end of a frame, so frames must run before the references are
        // judged.
        t.Frames(2);
        return weak;
    }

    private static List<string> AliveAfterCollection(List<WeakReference> weak)
    {
        // Finalizers may release further objects that need another collection, hence up to five
        // rounds, ending early once nothing is alive.
        for (int i = 0; i < 5 && weak.Any(w => w.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Collected targets are null and OfType drops them; the names of the survivors appear in
        // the failure message.
        return weak.Select(w => w.Target).OfType<object>().Select(o => o.ToString() ?? "").ToList();
    }
}
