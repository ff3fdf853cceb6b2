/*
 * Checks how scene objects are copied, reparented, found, destroyed and carried from one scene to
 * the next, and how being under a template stops an object from running. Each test opens a
 * TestLoop before it makes a scene object, builds a small tree by hand and compares object
 * identity or counters afterwards. Holder carries one field for each kind of value a copy has to
 * treat differently, while the two Counter components count the callbacks the loop makes. Where
 * frames matter, the test steps the loop itself, so the expected counts are exact.
 */
using System.Numerics;
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Core;

public class SceneGraphTests
{
    public sealed class Holder : Component
    {
        public int Count;
        public string Label = "";
        public SceneObject? Target;
        public Holder? Partner;
        public List<SceneObject> Targets = new();
        public Payload Data = new();
        public Texture? Shared;
        /// <summary>
        /// A private field is copied because of this attribute: the copy reads 5 through Hidden,
        /// while _notSaved without it falls back to 0.
        /// </summary>
        [SaveField] private int _hidden;
        private int _notSaved;
        public int Hidden { get => _hidden; set => _hidden = value; }
        public int NotSaved { get => _notSaved; set => _notSaved = value; }
        /// <summary>
        /// Kept out of the copy, so a count of 1 on an instance can only come from that instance's
        /// own Awake.
        /// </summary>
        [NotSaved] public int AwakeCount;
        protected override void Awake() => AwakeCount++;
    }

    /// <summary>
    /// A plain class, not an engine object: a copy gets its own Payload and its own list, where a
    /// Texture is shared.
    /// </summary>
    [Serializable]
    public sealed class Payload
    {
        public List<int> Values = new();
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_references_inside_it()
    {
        using var t = new TestLoop();
        var outside = new SceneObject("outside");
        var texture = Texture.Solid(2, 2, Color.Red);
        var template = SceneObject.CreateTemplate("enemy");
        var gun = SceneObject.CreateTemplate("gun");
        gun.Node.SetParent(template.Node);
        // Set after SetParent, so (3, 4) is the offset from the template's root, and the copy must
        // show the same local value.
        gun.Node.LocalPosition = new Vector2(3, 4);
        gun.SetActive(false);
        var root = template.AddComponent<Holder>();
        var gunHolder = gun.AddComponent<Holder>();
        root.Count = 7;
        root.Label = "boss";
        root.Target = gun;
        root.Partner = gunHolder;
        // One list holds both cases: gun lies inside the copied tree and is swapped for its copy,
        // outside does not and stays the same object.
        root.Targets = new List<SceneObject> { gun, outside };
        root.Data.Values.Add(42);
        root.Shared = texture;
        root.Hidden = 5;
        root.NotSaved = 9;
        // Points from the child back up to the root, so the references form a cycle that the copy
        // has to close on itself.
        gunHolder.Target = template;

        var parent = new SceneObject("parent");
        var copy = SceneObject.Instantiate(template, parent.Node);

        Assert.False(copy.IsTemplate);
        Assert.Same(parent.Node, copy.Node.Parent);
        var copyGun = copy.Node.GetChild(0).SceneObject;
        Assert.Equal("gun", copyGun.Name);
        Assert.False(copyGun.ActiveSelf);
        Assert.Equal(new Vector2(3, 4), copyGun.Node.LocalPosition);

        var h = copy.GetComponent<Holder>()!;
        Assert.NotSame(root, h);
        // Count, Label and the marked private field carry over as 7, "boss" and 5; NotSaved was 9
        // on the template and is 0 here.
        Assert.Equal((7, "boss", 5, 0), (h.Count, h.Label, h.Hidden, h.NotSaved));
        Assert.Same(copyGun, h.Target);                        // inside: remapped
        Assert.Same(copyGun.GetComponent<Holder>(), h.Partner);
        Assert.Equal(new[] { copyGun, outside }, h.Targets);    // outside: kept
        Assert.NotSame(root.Targets, h.Targets);
        Assert.NotSame(root.Data, h.Data);
        Assert.Equal(new[] { 42 }, h.Data.Values);
        Assert.Same(texture, h.Shared);                         // assets are shared
        Assert.Same(copy, copyGun.GetComponent<Holder>()!.Target);
        Assert.Equal(1, h.AwakeCount);

        // The template itself is untouched and never ticks.
        Assert.True(template.IsTemplate);
        // Remapping must write to the copy's fields only; had it written to the template's, Target
        // would now be the copied gun.
        Assert.Same(gun, root.Target);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_unless_asked_not_to()
    {
        using var t = new TestLoop();
        var a = new SceneObject("a");
        a.Node.LocalPosition = new Vector2(10, 0);
        a.Node.LocalRotation = 90;
        a.Node.LocalScale = new Vector2(2, 2);
        var b = new SceneObject("b");
        b.Node.LocalPosition = new Vector2(12, 4);

        // Keeping the world position means new local values: the offset (2, 4) turned back by 90
        // degrees and halved gives a local position of (2, -1), and a local scale of 0.5 keeps the
        // world scale at 1.
        b.Node.SetParent(a.Node);
        Assert.Equal(12, b.Node.Position.X, 4);
        Assert.Equal(4, b.Node.Position.Y, 4);
        Assert.Equal(1, b.Node.Scale.X, 4);

        var c = new SceneObject("c");
        c.Node.LocalPosition = new Vector2(1, 0);
        // Here the local (1, 0) is kept instead: doubled to (2, 0), turned by 90 degrees to (0, 2)
        // and added to (10, 0), it lands at (10, 2).
        c.Node.SetParent(a.Node, keepWorldPosition: false);
        Assert.Equal(10, c.Node.Position.X, 4);
        Assert.Equal(2, c.Node.Position.Y, 4);

        Assert.Equal(2, a.Node.ChildCount);
        Assert.Same(c.Node, a.Node.GetChild(1));
        c.Node.SiblingIndex = 0;
        Assert.Same(c.Node, a.Node.GetChild(0));
        // c is already a child of a, so this would make a its own ancestor; the tree refuses the
        // cycle by throwing.
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(c.Node));
    }

    [Fact]
    public void Find_returns_the_first_active_object_by_name_and_destroyed_objects_read_as_absent()
    {
        using var t = new TestLoop();
        // Made first and given the same name, so a search that ignored the active state would
        // return this one.
        var hidden = new SceneObject("UI");
        hidden.SetActive(false);
        var shown = new SceneObject("holder");
        var ui = new SceneObject("UI");
        ui.Node.SetParent(shown.Node);

        Assert.Same(ui, SceneObject.Find("UI"));
        EngineObject.DestroyImmediate(ui);
        Assert.Null(SceneObject.Find("UI"));
        // The variable still holds a reference; it is the engine type's own equality and bool
        // conversion that report a destroyed object as missing.
        Assert.True(ui == null);
        Assert.False(ui);
        Assert.Null(shown.GetComponentInChildren<Holder>());
    }

    [Fact]
    public void Components_are_found_by_type_including_subtypes()
    {
        using var t = new TestLoop();
        var obj = new SceneObject("o");
        var h = obj.AddComponent<Holder>();
        // Asking for the base type finds the Holder, so a lookup matches subtypes as well as the
        // exact type.
        Assert.Same(h, obj.GetComponent<Component>());
#pragma warning disable CA2263 // the overload that takes a Type is what is checked here
        Assert.Same(h, obj.GetComponent(typeof(Holder)));
#pragma warning restore CA2263
        Assert.Single(obj.GetComponents<Holder>());
        Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(string)));
    }

    [Fact]
    public void Loading_a_scene_keeps_only_the_objects_marked_to_survive()
    {
        using var t = new TestLoop();
        var kept = new SceneObject("BrovantSdk");
        var keptChild = new SceneObject("child");
        keptChild.Node.SetParent(kept.Node);
        // Only the root is marked; its child has to follow because it hangs below it.
        kept.KeepAcrossSceneChanges();
        var dropped = new SceneObject("welcome");
        var ticking = kept.AddComponent<Counter>();
        t.Loop.Step(0.01);

        var next = t.Loop.LoadScene("game");
        t.Loop.Step(0.01);

        Assert.Same(next, kept.Scene);
        Assert.Same(next, keptChild.Scene);
        Assert.True(dropped == null);
        Assert.Same(kept, SceneObject.Find("BrovantSdk"));
        // One tick in the step before the load and one in the step after: the move neither skips a
        // frame nor runs one twice.
        Assert.Equal(2, ticking.Ticks);
    }

    private sealed class Counter : Component
    {
        public int Ticks;
        protected override void FrameTick() => Ticks++;
    }
}

public class TemplateMembershipTests
{
    private sealed class Counter : Component
    {
        public int Starts, Ticks;
        protected override void Start() => Starts++;
        protected override void FrameTick() => Ticks++;
    }

    [Fact]
    public void An_object_moved_under_a_template_stops_running_and_runs_again_once_back_in_the_scene()
    {
        using var t = new TestLoop();
        var template = SceneObject.CreateTemplate("view", ui: true);
        var child = new SceneObject("Textmsg", ui: true);
        var counter = child.AddComponent<Counter>();
        // Moved before any frame has run, so Start is still pending when the child comes under the
        // template.
        child.Node.SetParent(template.Node, keepWorldPosition: false);

        t.Frames(3);
        Assert.Equal((0, 0), (counter.Starts, counter.Ticks));
        // The child was created as an ordinary object; it counts as a template through its place
        // in the tree.
        Assert.True(child.IsTemplate);

        var holder = new SceneObject("holder", ui: true);
        child.Node.SetParent(holder.Node);
        t.Frames(2);
        // The delayed Start runs once, and the first frame back already ticks, so two frames give
        // two ticks and the three frames under the template are not made up for.
        Assert.Equal((1, 2), (counter.Starts, counter.Ticks));
    }
}
