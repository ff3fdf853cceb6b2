/*
 * These tests build bundles from small content folders written to a temp directory, then open the
 * results and compare what loads with what was written. Most call BundleBuilder.Build directly,
 * and one goes through PackCli.Run to cover arguments, report text and exit codes. Each test owns
 * a TempDirectory with its source under src and its output in sibling folders. The private Open
 * helper reads a built file back from out, so a test that uses it has to build there first.
 * Refused sources are checked twice, for the text of the BundleSourceException and for an output
 * folder that does not exist.
 */
using HotBag.Engine;
using HotBag.Pack.Bundles;
using HotBag.Pack.Cli;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Bundles;

/// <summary>Bundle builds, each test with the bundles it opened only.</summary>
public class BundleBuilderTests : HostStateScope
{
    [Fact]
    public void A_content_folder_becomes_bundles_that_load_whole_with_their_manifest()
    {
        using var temp = new TempDirectory();
        // The expected names and values below mirror what ContentSource.SmallGame writes, so a
        // change to that sample content has to be carried into these assertions.
        ContentSource.SmallGame(temp.Combine("src"));
        var result = BundleBuilder.Build(temp.Combine("src"), temp.Combine("out"));

        Assert.Equal(new[] { "art", "art.hd", "level", "ui" }, result.Bundles.Select(b => b.Name));
        Assert.True(File.Exists(temp.Combine("out", "level.trove")));
        // The manifest is itself an object inside a bundle file named HotBagTemporary, which has
        // no .trove extension. It is read from memory before any content bundle is opened.
        var manifest = Bundle.LoadFromMemory(File.ReadAllBytes(temp.Combine("out", "HotBagTemporary")))!
            .Load<BundleManifest>(BundleManifest.ObjectName)!;
        // Dependencies can be asked for with the file extension, as here, or by the bare bundle
        // name, as on the next line.
        Assert.Equal(new[] { "art" }, manifest.GetAllDependencies("level.trove"));
        Assert.Equal(new[] { "art.hd" }, manifest.GetAllDependencies("ui"));
        Assert.Empty(manifest.GetAllDependencies("art"));
        Assert.Equal(new[] { "art.hd" }, manifest.GetAllBundlesWithVariant());

        // Art is opened before level because the prefab in level refers to its sprite, material
        // and shader.
        var art = Open(temp, "art");
        Assert.Equal(new[] { "icon", "walk_1", "walk_0" }, art.LoadAll<Sprite>().Select(s => s.Name)); // textures by name, sprites in side-file order
        var walk0 = art.Load<Sprite>("walk_0")!;
        Assert.Equal((new RectInt(0, 0, 4, 4), new System.Numerics.Vector2(0, 1), 16f), (walk0.Rect, walk0.Pivot, walk0.PixelsPerUnit));
        Assert.Equal(2, art.Load<Sprite>("icon")!.Rect.Width);   // no side file: the whole image

        var enemy = Open(temp, "level").Load<SceneObject>("Enemy")!;
        var costume = enemy.GetComponent<Costume>()!;
        // Same, not Equal: a reference that crosses bundles must resolve to the very instance that
        // art hands out. A second copy with equal values would fail here.
        Assert.Same(walk0, costume.sprite);
        Assert.Same(art.Load<Material>("hit"), costume.material);
        Assert.Same(art.Load<Shader>("flash"), costume.material!.Shader);
        Assert.Equal(new short[] { 100, -100 }, costume.cry!.Samples);
        Assert.Equal("Shadow", Assert.Single(enemy.Node.Children).SceneObject.Name);
        Assert.Equal("从前有座山", Open(temp, "level").Load<TextAsset>("intro")!.Text);
        var hud = Open(temp, "ui").Load<SceneObject>("Hud")!;
        Assert.Equal("开始", hud.GetComponent<Caption>()!.text);
        // A material that names no shader still loads and leaves Shader null.
        Assert.Null(Open(temp, "ui").Load<Material>("plain")!.Shader);
    }

    [Fact]
    public void The_same_source_gives_the_same_bytes_and_a_change_touches_only_its_bundle()
    {
        using var temp = new TempDirectory();
        var source = ContentSource.SmallGame(temp.Combine("src"));
        BundleBuilder.Build(source.Root, temp.Combine("one"));
        // Every source file gets the same new timestamp before the second build. If file times
        // reached the output, folder two would differ from folder one.
        foreach (var file in Directory.EnumerateFiles(source.Root, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(file, new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        BundleBuilder.Build(source.Root, temp.Combine("two"));
        // The content folder is spelled Level while the bundle file is level.trove, so the name is
        // lowercased on the way into the bundle.
        source.Write("Level/text/intro.txt", "换了");
        BundleBuilder.Build(source.Root, temp.Combine("three"));

        foreach (var name in new[] { "art.trove", "art.hd.trove", "level.trove", "ui.trove", "HotBagTemporary" })
        {
            var one = File.ReadAllBytes(temp.Combine("one", name));
            Assert.Equal(one, File.ReadAllBytes(temp.Combine("two", name)));
            // Folder three must differ from one for level.trove and match for the other four
            // names. HotBagTemporary is among those four, so the manifest must not change when a
            // text changes and the dependencies stay as they were.
            Assert.Equal(name != "level.trove", one.SequenceEqual(File.ReadAllBytes(temp.Combine("three", name))));
        }
    }

    /// <summary>
    /// Each row spoils the valid base that the theory writes first. The sprite rows rely on its 4x4
    /// sheet.png, so a rect 99 wide runs outside it. In the wrapping row, 2147483520 + 128 is
    /// 2147483648, one more than an int holds. Added as ints it turns negative and would slip past
    /// a plain "right edge &lt;= width" test. The row with intro.md clashes with the base's
    /// intro.txt, because both give an object named intro.
    /// </summary>
    public static TheoryData<string, string, string, string> BadSources() => new()
    {
        // label, file, content, text the error names
        { "unknown bundle", "level/templates/T.json", """{"name": "T", "components": [{"type": "X", "fields": {"s": {"sprite": "a", "bundle": "nowhere"}}}]}""", "nowhere" },
        { "unknown object", "level/materials/m.json", """{"shader": {"shader": "missing"}}""", "missing" },
        { "bad template json", "level/templates/T.json", """{"name": "T", """, "T.json" },
        { "component without type", "level/templates/T.json", """{"name": "T", "components": [{"fields": {}}]}""", "type" },
        { "child not an object", "level/templates/T.json", """{"name": "T", "children": [3]}""", "child" },
        { "sprite outside image", "level/textures/sheet.sprites.json", """{"sprites": [{"name": "x", "rect": [0, 0, 99, 1]}]}""", "outside" },
        { "sprite whose far edge wraps round", "level/textures/sheet.sprites.json", """{"sprites": [{"name": "x", "rect": [2147483520, 0, 128, 1]}]}""", "outside" },
        { "sprite of part pixels", "level/textures/sheet.sprites.json", """{"sprites": [{"name": "x", "rect": [0, 0, 1.5, 1]}]}""", "sheet.sprites.json" },
        { "side file without image", "level/textures/ghost.sprites.json", """{"sprites": []}""", "ghost.png" },
        { "loose file", "readme.txt", "hi", "readme.txt" },
        { "bad folder name", "bad name/text/a.txt", "x", "bad name" },
        { "unknown folder", "level/scripts/a.cs", "x", "scripts" },
        { "wrong extension", "level/shaders/a.hlsl", "x", "a.hlsl" },
        { "same name twice", "level/text/intro.md", "x", "intro" },
        { "not a sound", "level/audio/noise.wav", "nope", "noise.wav" },
        { "not an image", "level/textures/bad.png", "nope", "bad.png" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Content_that_cannot_become_a_bundle_is_refused_with_the_file_and_the_fault(string label, string file, string content, string named)
    {
        using var temp = new TempDirectory();
        var source = new ContentSource(temp.Combine("src"));
        // Without the row's own file this source is sound, so the error comes from that file
        // alone.
        source.Write("level/textures/sheet.png", ContentSource.Image(4, 4, Color.Green));
        source.Write("level/text/intro.txt", "hello");
        source.Write(file, content);

        var error = Assert.Throws<BundleSourceException>(() => BundleBuilder.Build(source.Root, temp.Combine("out")));

        Assert.Contains(named, error.Message);
        Assert.False(Directory.Exists(temp.Combine("out")), label);   // nothing is written before the whole source checks out
    }

    [Fact]
    public void A_bundle_whose_textures_decode_past_what_a_device_allows_it_is_refused_and_one_within_loads_whole()
    {
        using var temp = new TempDirectory();
        var source = new ContentSource(temp.Combine("src"));
        // Sparse atlases: 64 MiB of pixels each from a few kilobytes of PNG. A bundle of a few
        // kilobytes may decode 64 MiB and 128 times its length: one atlas fits, two do not.
        byte[] atlas = HostileContent.TransparentPng(4096, 4096);
        // The pixels take 4096 x 4096 x 4 bytes = 64 MiB for each texture, which gives the 128 MiB
        // total in the message.
        source.Write("art/textures/first.png", atlas);
        source.Write("art/textures/second.png", atlas);

        var error = Assert.Throws<BundleSourceException>(() => BundleBuilder.Build(source.Root, temp.Combine("out")));

        Assert.Contains("decode to 128 MiB", error.Message);
        Assert.Contains("textures/first.png 64 MiB, textures/second.png 64 MiB", error.Message);
        Assert.False(Directory.Exists(temp.Combine("out")));

        // With one atlas gone, the same source builds into the same output path. Loading the
        // texture afterwards shows that what the builder accepts, the loader accepts too.
        File.Delete(Path.Combine(source.Root, "art/textures/second.png"));
        BundleBuilder.Build(source.Root, temp.Combine("out"));
        var texture = Open(temp, "art").Load<Texture>("first");
        Assert.Equal((4096, 4096), (texture?.Width, texture?.Height));
    }

    [Fact]
    public void The_bundles_command_builds_and_reports_each_bundle()
    {
        using var temp = new TempDirectory();
        ContentSource.SmallGame(temp.Combine("src"));
        // Both writers are shared by the three runs below, so their text accumulates and the
        // checks look for fragments.
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(0, PackCli.Run(new[] { "bundles", temp.Combine("src"), temp.Combine("out") }, output, error, interactive: false));
        Assert.Contains("level.trove: 3 objects, needs art", output.ToString());
        // The count covers the content bundles and leaves out the manifest bundle itself.
        Assert.Contains("HotBagTemporary: 4 bundles", output.ToString());

        // A missing output argument and a source folder that does not exist both end with the
        // usage exit code.
        Assert.Equal(PackCli.ExitUsage, PackCli.Run(new[] { "bundles", temp.Combine("src") }, output, error, interactive: false));
        Assert.Equal(PackCli.ExitUsage, PackCli.Run(new[] { "bundles", temp.Combine("nothing"), temp.Combine("o") }, output, error, interactive: false));
        Assert.Contains("no such content source folder", error.ToString());
    }

    /// <summary>Opened by its file name, as the shell opens it: it takes over its name from any bundle an earlier test opened.</summary>
    private static Bundle Open(TempDirectory temp, string name) =>
        Bundle.Open(File.ReadAllBytes(temp.Combine("out", name + ".trove")), name + ".trove");
}
