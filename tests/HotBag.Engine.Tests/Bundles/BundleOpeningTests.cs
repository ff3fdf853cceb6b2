/*
 * Checks that a bundle read from memory gives back its objects by name and type, and that bad
 * bytes are turned away. Tests build bytes with FullBundle, a BundleWriter or a hand-made zip,
 * open them with Bundle.LoadFromMemory and then ask for objects. Failure comes in two stages:
 * bytes without a usable table of contents give null on opening, while damage inside an entry
 * shows only when that object is loaded, as null and a logged error.
 */
using System.Numerics;
using HotBag.Engine;
using static HotBag.Engine.Tests.Bundles.BundleTestKit;

namespace HotBag.Engine.Tests.Bundles;

public class BundleOpeningTests
{
    [Fact]
    public void Every_kind_of_object_comes_back_by_name_and_type()
    {
        var name = UniqueName("all");
        var bundle = Bundle.LoadFromMemory(FullBundle(name))!;

        Assert.Equal(name, bundle.Name);
        var texture = bundle.Load<Texture>("pair")!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.Blue, texture.GetPixel(3, 1));

        var right = bundle.Load<Sprite>("right")!;
        // The sprite holds the very texture instance that Load returned, not a second decoding of
        // the picture.
        Assert.Same(texture, right.Texture);
        Assert.Equal(new RectInt(2, 0, 2, 2), right.Rect);
        Assert.Equal(new Vector2(0, 1), right.Pivot);
        Assert.Equal(32, right.PixelsPerUnit);

        var material = bundle.Load<Material>("hit")!;
        // The material's JSON only names its shader; loading turns that name into the same
        // instance a direct Load gives.
        Assert.Same(bundle.Load<Shader>("flash"), material.Shader);
        Assert.Equal("void main() {}", material.Shader!.FragmentSource);
        Assert.Equal(1, material.GetInt("_BeAttack"));
        Assert.Equal(2.5f, material.GetFloat("_Speed"));
        Assert.Equal(new Color(1, 0, 0, 0.5f), material.GetColor("_Color"));

        Assert.Equal("第一行\nline two", bundle.Load<TextAsset>("notes")!.Text);
        var beep = bundle.Load<AudioClip>("beep")!;
        Assert.Equal(new short[] { 0, 1000, -1000, 0 }, beep.Samples);
        Assert.Equal((1, 8000), (beep.Channels, beep.SampleRate));
    }

    [Fact]
    public void Lookups_by_type_keep_the_bundle_order_and_miss_cleanly()
    {
        var bundle = Bundle.LoadFromMemory(FullBundle(UniqueName("order")))!;

        Assert.Equal(new[] { "left", "right" }, bundle.LoadAll<Sprite>().Select(s => s.Name));
        // This is the order in which FullBundle adds its objects, so changing that order breaks
        // this line.
        Assert.Equal(new[] { "pair", "left", "right", "flash", "hit", "notes", "beep" }, bundle.LoadAll<Asset>().Select(a => a.Name));
        Assert.Null(bundle.Load<Sprite>("pair"));      // a texture, not a sprite
        Assert.Null(bundle.Load<Material>("nothing"));
        Assert.Null(bundle.Load<SceneObject>("hit"));
        // Asking by a base type or asking twice gives the same instance, so callers share what
        // they load.
        Assert.Same(bundle.Load<Texture>("pair"), bundle.Load<Asset>("pair"));
        Assert.Same(bundle.Load<Material>("hit"), bundle.Load<Material>("hit"));
    }

    [Fact]
    public void Opening_reads_only_the_table_of_contents_and_damage_shows_when_an_object_is_asked_for()
    {
        var writer = new BundleWriter(UniqueName("lazy"));
        // The writer takes these bytes without decoding them, which is how a damaged picture gets
        // into a bundle that opens normally.
        writer.Add(AssetKind.Texture, "broken", "textures/broken.png", Utf8("not a picture"), alreadyCompressed: true);
        writer.AddSprite("piece", "broken", new RectInt(0, 0, 1, 1), Vector2.Zero, 100);
        writer.Add(AssetKind.Template, "bad", "templates/bad.json", Utf8("{ this is not json"));
        writer.Add(AssetKind.Text, "fine", "text/fine.txt", Utf8("ok"));

        using var log = new LogCapture();
        var bundle = Bundle.LoadFromMemory(writer.ToBytes());
        Assert.NotNull(bundle);
        Assert.Empty(log.Errors);

        // Five loads give four nulls but two errors: the sprite fails through its texture without
        // an error of its own, and the second request for the texture adds none.
        Assert.Null(bundle.Load<Texture>("broken"));
        Assert.Null(bundle.Load<Sprite>("piece"));
        Assert.Null(bundle.Load<SceneObject>("bad"));
        Assert.Equal("ok", bundle.Load<TextAsset>("fine")!.Text);
        Assert.Null(bundle.Load<Texture>("broken"));
        var errors = log.Errors.ToList();
        Assert.Equal(2, errors.Count); // each damaged object is reported once
        Assert.Contains(errors, e => e.Contains("texture \"broken\""));
        Assert.Contains(errors, e => e.Contains("template \"bad\""));
    }

    public static TheoryData<string, byte[]> NotBundles()
    {
        var good = FullBundle(UniqueName("cut"));
        var data = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "text", Utf8("hello") },
            { "png", Png.Encode(TwoColours()) },
            { "zip without contents table", HostileContent.Zip(("readme.txt", Utf8("hi"))) },
            { "contents table not json", HostileContent.Zip((BundleToc.EntryName, Utf8("{{{"))) },
            { "contents table of another version", HostileContent.Zip((BundleToc.EntryName, Utf8("""{"format": 9, "name": "x", "assets": []}"""))) },
            { "entry missing", HostileContent.Zip((BundleToc.EntryName, Utf8("""{"format": 1, "name": "x", "assets": [{"kind": "text", "name": "a", "entry": "text/a.txt"}]}"""))) },
            { "sprite of a missing texture", HostileContent.Zip((BundleToc.EntryName, Utf8("""{"format": 1, "name": "x", "assets": [{"kind": "sprite", "name": "s", "texture": "t", "rect": [0,0,1,1]}]}"""))) },
            { "unknown kind", HostileContent.Zip((BundleToc.EntryName, Utf8("""{"format": 1, "name": "x", "assets": [{"kind": "rocket", "name": "a", "entry": "a"}]}"""))) },
        };
        // A zip archive keeps its directory at the end, so even the cut that loses only the last
        // byte has to give null.
        foreach (var cut in new[] { 1, 22, good.Length / 2, good.Length - 1 })
            data.Add($"truncated to {cut}", good[..cut]);
        return data;
    }

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void Bytes_that_are_not_a_bundle_give_null(string label, byte[] bytes)
    {
        // The label is the failure message, so a failing case names itself.
        Assert.True(Bundle.LoadFromMemory(bytes) is null, label);
    }

    [Fact]
    public void Damaged_bytes_never_crash_opening_or_loading()
    {
        // The template puts component creation and field reading in the path of the damage too.
        var good = FullBundle(UniqueName("noise"), ("t", """{"name": "t", "components": [{"type": "HotBag.Engine.Tests.Bundles.Part", "fields": {"tag": "x"}}]}"""));
        // The fixed seed repeats the same positions and masks for an archive of the same length,
        // though the bundle's name differs from run to run.
        var random = new Random(5);
        int opened = 0;
        using var log = new LogCapture();
        for (int i = 0; i < 400; i++)
        {
            var damaged = (byte[])good.Clone();
            // The mask runs from 1 to 255; a mask of 0 would leave the byte as it was.
            for (int k = 0; k < 3; k++) damaged[random.Next(damaged.Length)] ^= (byte)(1 + random.Next(255));
            var bundle = Bundle.LoadFromMemory(damaged);
            if (bundle is null) continue;
            opened++;
            // Nothing is asserted about the objects: an exception escaping from here or from
            // opening is what fails the test.
            bundle.LoadAll<EngineObject>();
        }
        // With 0 opened, loading would never have been tried; with 400, no damage would have been
        // refused on opening.
        Assert.InRange(opened, 1, 399); // some damage lands in data, some in the directory
    }

    [Fact]
    public void The_same_content_gives_the_same_bytes()
    {
        var name = UniqueName("same");
        // The name is part of the bytes, as the next check shows, so both calls must use the same
        // one. Anything else that varied between two writings, such as a time stamp, would break
        // this equality.
        Assert.Equal(FullBundle(name), FullBundle(name));
        Assert.NotEqual(FullBundle(name), FullBundle(name + "x"));
    }
}
