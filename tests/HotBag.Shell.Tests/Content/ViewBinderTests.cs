/*
 * Checks how GameCommon.UIFormat fills a view's properties from a tree of scene objects by
 * matching property names to node names. BuildScreen makes a fresh tree for each run; the theory
 * seeds one property, binds, and compares what the property then holds with an expected word or
 * with a path worked out by PathOf. The view is a component on the root in some rows and a plain
 * object in others. Two more tests cover missing arguments and a second binding after the tree has
 * changed.
 */
using HotBag.Engine;

namespace HotBag.Shell.Tests.Content;

public class ViewBinderTests
{
    public class Label : Component { }
    public sealed class RichLabel : Label { }

    public sealed class ScreenView : Component
    {
        public SceneObject? Panel { get; set; }
        public Label? Textmsg { get; set; }
        public SceneObject? Group { get; set; }
        public Label? Hidden { get; set; }
        public Label? Empty { get; set; }
        /// <summary>
        /// Differs from the node "buttonclear" only in the case of its first letter, which is what
        /// the case-sensitivity row depends on.
        /// </summary>
        public Label? Buttonclear { get; set; }
        public Label? Textdian { get; set; }
        /// <summary>
        /// The getter is public, so GetProperty finds the property, but the private setter can be
        /// reached from outside only through reflection.
        /// </summary>
        public Label? Imagebar { get; private set; }
        public string? Caption { get; set; }
    }

    public sealed class UnrelatedView
    {
        public Label? Title { get; set; }
        public SceneObject? Window { get; set; }
    }

    public sealed class ReadOnlyView
    {
        /// <summary>
        /// With no setter, SetMethod is null, so the theory skips seeding this property and goes on
        /// to expect the exception.
        /// </summary>
        public Label? Textmsg => null;
    }

    // Panel
    // ├─ Group [Label]
    // │  ├─ Textmsg [Label]
    // │  └─ Hidden [Label] (inactive)
    // ├─ Textmsg [Label]
    // ├─ Empty
    // ├─ buttonclear [Label]
    // ├─ Textdian [RichLabel]
    // ├─ Imagebar [Label]
    // └─ Caption [Label]
    private static SceneObject BuildScreen()
    {
        // The order of the Child calls fixes the sibling order. Group is added before the panel's
        // own Textmsg, so a pre-order walk reaches Panel/Group/Textmsg first; moving these lines
        // would change the expected paths.
        var panel = SceneObject.CreateTemplate("Panel", ui: true);
        var group = Child(panel, "Group", withLabel: true);
        Child(group, "Textmsg", withLabel: true);
        Child(group, "Hidden", withLabel: true).SetActive(false);
        Child(panel, "Textmsg", withLabel: true);
        Child(panel, "Empty", withLabel: false);
        Child(panel, "buttonclear", withLabel: true);
        // No plain Label is added here, so the RichLabel is the only component that can satisfy a
        // Label property.
        Child(panel, "Textdian", withLabel: false).AddComponent<RichLabel>();
        Child(panel, "Imagebar", withLabel: true);
        Child(panel, "Caption", withLabel: true);
        return panel;
    }

    private static SceneObject Child(SceneObject parent, string name, bool withLabel)
    {
        var child = SceneObject.CreateTemplate(name, ui: true);
        child.Node.SetParent(parent.Node, keepWorldPosition: false);
        if (withLabel) child.AddComponent<Label>();
        return child;
    }

    /// <summary>
    /// Climbs to the node without a parent and joins the names on the way back, so the inactive
    /// label gives "Panel/Group/Hidden".
    /// </summary>
    private static string PathOf(SceneObject obj) =>
        obj.Node.Parent is null ? obj.Name : PathOf(obj.Node.Parent.SceneObject) + "/" + obj.Name;

    /// <summary>
    /// Marker put into Label properties before binding. A property left alone still holds this very
    /// instance and one set empty holds null; without the marker "kept" and "empty" would look the
    /// same.
    /// </summary>
    private static readonly Label Previous = new();

    /// <summary>One case: the view type, its property, and what the property holds after binding:
    /// "kept", "empty", "throws", or the path of the bound scene object ("object:" prefix) or of
    /// the bound component's object.</summary>
    public sealed record Case(string Name, Type View, string Property, string Expected)
    {
        /// <summary>
        /// Replaces the text a record generates for itself, so that a row is shown by its name.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases => new(new[]
    {
        new Case("a property named like the root binds to the root", typeof(ScreenView), "Panel", "object:Panel"),
        new Case("the first hit in pre-order wins over a later sibling", typeof(ScreenView), "Textmsg", "Panel/Group/Textmsg"),
        new Case("names differing in case do not match", typeof(ScreenView), "Buttonclear", "kept"),
        new Case("a node without the component sets the property empty", typeof(ScreenView), "Empty", "empty"),
        new Case("a scene-object property takes the object, not a component", typeof(ScreenView), "Group", "object:Panel/Group"),
        new Case("inactive nodes are found like active ones", typeof(ScreenView), "Hidden", "Panel/Group/Hidden"),
        new Case("a component of a subtype binds", typeof(ScreenView), "Textdian", "Panel/Textdian"),
        new Case("a property with a non-public setter is written", typeof(ScreenView), "Imagebar", "Panel/Imagebar"),
        new Case("a property of a type no component has is left alone", typeof(ScreenView), "Caption", "kept"),
        new Case("a view with no matching names is left unchanged", typeof(UnrelatedView), "Title", "kept"),
        new Case("a matched property without a setter fails", typeof(ReadOnlyView), "Textmsg", "throws"),
    });

    [Theory]
    [MemberData(nameof(Cases))]
    public void Binds_each_property_to_the_first_node_of_its_name(Case row)
    {
        var (_, viewType, property, expected) = row;
        var screen = BuildScreen();
        object view = viewType == typeof(ScreenView) ? screen.AddComponent<ScreenView>() : Activator.CreateInstance(viewType)!;
        var info = viewType.GetProperty(property)!;
        // Seeds the property through reflection, which also gets past a private setter.
        // Scene-object properties start as null, so an object found there afterwards must come
        // from the binding.
        if (info.SetMethod is not null)
            info.SetValue(view, info.PropertyType == typeof(string) ? "caption" : info.PropertyType == typeof(Label) ? Previous : null);
        var before = info.GetValue(view);

        if (expected == "throws")
        {
            var error = Assert.Throws<InvalidOperationException>(() => GameCommon.UIFormat(view, screen));
            Assert.Contains(property, error.Message);
            return;
        }
        GameCommon.UIFormat(view, screen);
        var after = info.GetValue(view);

        switch (expected)
        {
            case "kept": Assert.Same(before, after); break;
            case "empty": Assert.Null(after); break;
            // The prefix is cut off, so "object:Panel/Group" is compared as "Panel/Group". IsType
            // demands a SceneObject exactly, while the default branch uses IsAssignableFrom so
            // that the RichLabel passes as a Label.
            case var path when path.StartsWith("object:"):
                Assert.Equal(path["object:".Length..], PathOf(Assert.IsType<SceneObject>(after)));
                break;
            default:
                Assert.Equal(expected, PathOf(Assert.IsAssignableFrom<Label>(after).SceneObject));
                break;
        }
    }

    [Fact]
    public void A_missing_view_or_root_fails_before_any_write()
    {
        var screen = BuildScreen();
        var view = screen.AddComponent<ScreenView>();
        Assert.Throws<ArgumentNullException>(() => GameCommon.UIFormat(null!, screen));
        Assert.Throws<ArgumentNullException>(() => GameCommon.UIFormat(view, null!));
        // A destroyed object is still a non-null C# reference, yet as a root it must be refused in
        // the same way as null.
        var destroyedRoot = SceneObject.CreateTemplate("Gone");
        EngineObject.DestroyImmediate(destroyedRoot);
        Assert.Throws<ArgumentNullException>(() => GameCommon.UIFormat(view, destroyedRoot));
        Assert.Null(view.Panel);
    }

    [Fact]
    public void Binding_again_sees_nodes_added_since()
    {
        var screen = BuildScreen();
        var view = screen.AddComponent<ScreenView>();
        GameCommon.UIFormat(view, screen);
        var first = view.Textmsg;
        // Child 0 is Group, and its nested Textmsg goes with it, leaving Panel/Textmsg as the
        // first hit. The destruction has to be immediate because the second binding follows at
        // once.
        EngineObject.DestroyImmediate(screen.Node.GetChild(0).SceneObject);
        GameCommon.UIFormat(view, screen);
        Assert.NotSame(first, view.Textmsg);
        Assert.Equal("Panel/Textmsg", PathOf(view.Textmsg!.SceneObject));
        Assert.True(view.Group!.IsDestroyed, "a property whose node is gone keeps its value");
    }
}
