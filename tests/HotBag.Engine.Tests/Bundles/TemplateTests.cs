/*
 * Checks how JSON templates in a bundle become trees of scene objects, how references in their
 * fields are resolved, and what happens to values that cannot be used. Hero and Shot form the full
 * case, packed by FullBundle; the smaller templates are written inside their tests and packed by
 * LevelBundle. Loading gives a shared template, and SceneObject.Instantiate makes a separate copy
 * of it for the scene. References into other bundles depend on which bundles are open when the
 * template is loaded, so the order of opening matters.
 */
using System.Numerics;
using HotBag.Engine;
using static HotBag.Engine.Tests.Bundles.BundleTestKit;

namespace HotBag.Engine.Tests.Bundles;

public class TemplateTests
{
    /// <summary>
    /// References take several forms here: an asset by kind and name, an object by its path below
    /// the root, and a node by its id. The root's component points at children that come later in
    /// the text, so its references can't be settled before those children exist. "_unsaved" and
    /// "nosuchfield" must be passed over without spoiling the rest.
    /// </summary>
    private const string Hero = """
    {
      "name": "Hero", "layer": 3, "position": [1, 2], "rotation": 90, "scale": [2, 2],
      "components": [
        { "type": "HotBag.Engine.Tests.Bundles.Showcase", "enabled": false, "fields": {
            "sprite": {"sprite": "right"}, "material": {"material": "hit"},
            "notes": {"text": "notes"}, "sound": {"audio": "beep"},
            "count": 7, "speed": 1.5, "label": "英雄", "tint": [0, 1, 0], "offset": [3, 4],
            "mood": "Angry", "values": [1, 2, 3], "tags": ["a", "b"],
            "target": {"object": "Body/Hand"}, "targetNode": {"id": "hat"},
            "part": {"object": "Body"}, "prefab": {"template": "Shot"},
            "payload": {"level": 5, "title": "boss", "spot": [7, 8]},
            "_secret": 42, "_unsaved": 9, "nosuchfield": 1 } }
      ],
      "children": [
        { "name": "Body", "components": [{ "type": "HotBag.Engine.Tests.Bundles.Part", "fields": {"tag": "body"} }],
          "children": [ { "name": "Hand", "active": false } ] },
        { "name": "Hat", "id": "hat", "ui": true, "size": [10, 20], "pivot": [0, 0], "anchor": [1, 1] },
        { "name": "Strip", "ui": true, "size": [0, 30], "pivot": [0.5, 1], "anchor": [0.5, 1], "stretch": "horizontal", "margins": [4, 0, 6, 0] }
      ]
    }
    """;

    /// <summary>
    /// The target of Hero's "prefab" field; it has to be packed in the same bundle for that
    /// reference to resolve.
    /// </summary>
    private const string Shot = """{"name": "Shot", "components": [{"type": "HotBag.Engine.Tests.Bundles.Part", "fields": {"tag": "shot"}}]}""";

    [Fact]
    public void A_template_carries_its_tree_transforms_and_every_kind_of_field_value()
    {
        var bundle = Bundle.LoadFromMemory(FullBundle(UniqueName("hero"), ("Hero", Hero), ("Shot", Shot)))!;
        var hero = bundle.Load<SceneObject>("Hero")!;

        Assert.True(hero.IsTemplate);
        Assert.Equal((3, new Vector2(1, 2), 90f, new Vector2(2, 2)), (hero.Layer, hero.Node.LocalPosition, hero.Node.LocalRotation, hero.Node.LocalScale));
        var body = hero.Node.Find("Body")!.SceneObject;
        // Paths start below the root and use slashes, and Find reaches Hand although it is
        // inactive.
        var hand = hero.Node.Find("Body/Hand")!.SceneObject;
        var hat = hero.Node.Find("Hat")!.SceneObject;
        Assert.False(hand.ActiveSelf);
        Assert.Equal((new Vector2(10, 20), Vector2.Zero, Vector2.One), (hat.UiNode.Size, hat.UiNode.Pivot, hat.UiNode.Anchor));
        var strip = hero.Node.Find("Strip")!.SceneObject.UiNode;
        Assert.Equal((UiStretch.Horizontal, new UiMargins(4, 0, 6, 0)), (strip.Stretch, strip.Margins));

        var s = hero.GetComponent<Showcase>()!;
        Assert.Same(bundle.Load<Sprite>("right"), s.sprite);
        Assert.Same(bundle.Load<Material>("hit"), s.material);
        Assert.Same(bundle.Load<TextAsset>("notes"), s.notes);
        Assert.Same(bundle.Load<AudioClip>("beep"), s.sound);
        Assert.Equal((7, 1.5f, "英雄", new Color(0, 1, 0), new Vector2(3, 4), Mood.Angry), (s.count, s.speed, s.label, s.tint, s.offset, s.mood));
        Assert.Equal(new[] { 1, 2, 3 }, s.values);
        Assert.Equal(new[] { "a", "b" }, s.tags);
        Assert.Same(hand, s.target);
        Assert.Same(hat.Node, s.targetNode);
        // The JSON names only the object Body; the field's type, Part, decides that the component
        // on it is wanted.
        Assert.Same(body.GetComponent<Part>(), s.part);
        // A template reference gives the template itself, not an instance of it.
        Assert.Same(bundle.Load<SceneObject>("Shot"), s.prefab);
        Assert.Equal((5, "boss", new Vector2(7, 8)), (s.payload!.level, s.payload.title, s.payload.spot));
        Assert.Equal(42, s.Secret);
        Assert.Equal(0, s.Unsaved);   // not a saved field
        Assert.False(s.enabled);
        Assert.Same(hero, bundle.Load<SceneObject>("Hero"));
    }

    [Fact]
    public void An_instance_of_a_loaded_template_is_a_remapped_copy_in_the_scene()
    {
        var bundle = Bundle.LoadFromMemory(FullBundle(UniqueName("inst"), ("Hero", Hero), ("Shot", Shot)))!;
        var template = bundle.Load<SceneObject>("Hero")!;
        // Instantiate puts the copy into a running loop's scene, so a loop has to exist first.
        using var loop = new EngineLoop(clock: new ManualClock());
        try
        {
            var copy = SceneObject.Instantiate(template);
            Assert.False(copy.IsTemplate);
            var s = copy.GetComponent<Showcase>()!;
            Assert.False(s.enabled);
            // References within the tree move to the copy: this is the copy's own Hand, not the
            // template's.
            Assert.Same(copy.Node.Find("Body/Hand")!.SceneObject, s.target);
            Assert.Same(copy.Node.Find("Body")!.SceneObject.GetComponent<Part>(), s.part);
            Assert.Same(bundle.Load<Sprite>("right"), s.sprite);      // assets are shared
            Assert.Same(bundle.Load<SceneObject>("Shot"), s.prefab);  // outside the tree: kept
            // Plain data is copied with its values, so changing the payload of one instance leaves
            // the template as it was.
            Assert.NotSame(template.GetComponent<Showcase>()!.payload, s.payload);
            Assert.Equal("boss", s.payload!.title);
        }
        finally { EngineLoop.Current = null; }
    }

    [Fact]
    public void References_into_another_bundle_resolve_through_the_open_bundles()
    {
        var art = UniqueName("art");
        // One reference names the bundle plainly and the other with ".trove"; both must lead to
        // the same bundle. "notes" names no bundle and so belongs to the template's own.
        var level = """
        {"name": "Enemy", "components": [{"type": "HotBag.Engine.Tests.Bundles.Showcase", "fields": {
            "sprite": {"sprite": "left", "bundle": "@art@"}, "material": {"material": "hit", "bundle": "@art@.trove"},
            "notes": {"text": "notes"}}}]}
        """.Replace("@art@", art);
        // The bytes are kept because they are opened twice, first without the art bundle and then
        // with it.
        var levelBytes = LevelBundle(UniqueName("level"), level);

        // Without the art bundle open, the references stay empty and say why.
        using (var log = new LogCapture())
        {
            // An unresolved reference does not stop the load: the object and its component are
            // there, with those two fields null.
            var alone = Bundle.LoadFromMemory(levelBytes)!.Load<SceneObject>("Enemy")!.GetComponent<Showcase>()!;
            Assert.Null(alone.sprite);
            Assert.Null(alone.material);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(art) && l.Message.Contains("not open"));
        }

        // Opened before the level is read a second time, since references are resolved against the
        // bundles open by then.
        var artBundle = Bundle.LoadFromMemory(FullBundle(art))!;
        var enemy = Bundle.LoadFromMemory(levelBytes)!.Load<SceneObject>("Enemy")!.GetComponent<Showcase>()!;
        Assert.Same(artBundle.Load<Sprite>("left"), enemy.sprite);
        Assert.Same(artBundle.Load<Material>("hit"), enemy.material);
        // FullBundle has a "notes" too, with other text, so this value shows that the level's own
        // bundle was searched.
        Assert.Equal("level notes", enemy.notes!.Text);
    }

    [Fact]
    public void A_reference_to_a_variant_finds_the_open_variant_of_the_same_base()
    {
        var stem = UniqueName("skin");
        var skinHd = Bundle.LoadFromMemory(FullBundle(stem + ".hd"))!;
        // Asks for the ".sd" variant while only ".hd" is open. Both share the part before the dot,
        // so the open one serves the reference.
        var level = """{"name": "E", "components": [{"type": "HotBag.Engine.Tests.Bundles.Showcase", "fields": {"sprite": {"sprite": "left", "bundle": "@stem@.sd"}}}]}""".Replace("@stem@", stem);

        var enemy = Bundle.LoadFromMemory(LevelBundle(UniqueName("lvl"), level))!.Load<SceneObject>("E")!;

        Assert.Same(skinHd.Load<Sprite>("left"), enemy.GetComponent<Showcase>()!.sprite);
    }

    [Theory]
    [InlineData("HotBag.Engine.Tests.Bundles.NotAComponent")]   // a type that is not a component
    [InlineData("System.IO.FileSystemWatcher")]
    [InlineData("HotBag.Engine.Component")]                      // abstract
    [InlineData("No.Such.Type")]
    public void Only_concrete_components_are_ever_created_from_a_type_name(string typeName)
    {
        // The valid Part comes after the refused type, to show that one bad entry does not end the
        // reading of the list.
        var json = """{"name": "T", "components": [{"type": "@typeName@"}, {"type": "HotBag.Engine.Tests.Bundles.Part", "fields": {"tag": "kept"}}]}""".Replace("@typeName@", typeName);
        // The counter is never reset, so only its difference across the load tells whether a
        // constructor ran.
        int before = NotAComponent.Created;
        using var log = new LogCapture();

        var t = Bundle.LoadFromMemory(LevelBundle(UniqueName("safe"), json))!.Load<SceneObject>("T")!;

        Assert.Equal(before, NotAComponent.Created);
        // Exactly one component means the refused entry left nothing in its place.
        Assert.Equal("kept", Assert.Single(t.Components).As<Part>().tag);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(typeName));
    }

    [Fact]
    public void A_field_value_that_does_not_fit_keeps_the_default_and_the_rest_load()
    {
        // Four values that do not fit: text for a number, one element for a vector, a name missing
        // from the enum, and a material reference for a sprite. The label comes last, so it shows
        // that reading went on after them.
        var json = """
        {"name": "T", "components": [{"type": "HotBag.Engine.Tests.Bundles.Showcase", "fields": {
            "count": "seven", "offset": [1], "mood": "Sleepy", "sprite": {"material": "x"}, "label": "still here"}}]}
        """;
        using var log = new LogCapture();

        var s = Bundle.LoadFromMemory(LevelBundle(UniqueName("fit"), json))!.Load<SceneObject>("T")!.GetComponent<Showcase>()!;

        Assert.Equal((0, Vector2.Zero, Mood.Calm, null, "still here"), (s.count, s.offset, s.mood, s.sprite, s.label));
        // One warning for each misfit, none of which throws.
        Assert.Equal(4, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("keeps its default")));
    }

    [Fact]
    public void A_template_that_refers_to_itself_gets_itself()
    {
        // The template has to be findable while its own fields are still being filled; starting a
        // new load for the reference would never end.
        var json = """{"name": "Loop", "components": [{"type": "HotBag.Engine.Tests.Bundles.Showcase", "fields": {"prefab": {"template": "Loop"}}}]}""";
        var t = Bundle.LoadFromMemory(LevelBundle(UniqueName("self"), json, "Loop"))!.Load<SceneObject>("Loop")!;
        Assert.Same(t, t.GetComponent<Showcase>()!.prefab);
    }

    /// <summary>
    /// Packs one template beside a "notes" text. Without a given name, the asset takes the "name"
    /// at the JSON's root, and a template lacking that property makes GetProperty throw. Load must
    /// be called with that same name.
    /// </summary>
    private static byte[] LevelBundle(string name, string template, string templateName = "")
    {
        var writer = new BundleWriter(name);
        writer.Add(AssetKind.Text, "notes", "text/notes.txt", Utf8("level notes"));
        var tname = templateName.Length > 0 ? templateName : System.Text.Json.JsonDocument.Parse(template).RootElement.GetProperty("name").GetString()!;
        writer.Add(AssetKind.Template, tname, $"templates/{tname}.json", Utf8(template));
        return writer.ToBytes();
    }
}

internal static class ComponentCast
{
    /// <summary>
    /// IsType asks for the exact type, so a component of a derived type fails the test too instead
    /// of being cast.
    /// </summary>
    public static T As<T>(this Component c) where T : Component => Assert.IsType<T>(c);
}
