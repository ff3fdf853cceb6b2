/*
 * Tests the static bundle loader RES against real bundle files in a temporary directory. A test
 * writes bundles and a manifest through BundleDirectory, calls RES.Initialize with the directory's
 * URL, then loads objects by bundle and object name. Results are checked together with the
 * loader's private cache, read through LoaderState, and with two channels of complaint: messages
 * shown to the player for files not found, and logged errors for files or manifests that are
 * refused. Because the loader's state is static, it is reset before and after each test, and a new
 * Initialize is what empties the cache within one.
 */
using HotBag;
using HotBag.Engine;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Content;

public sealed class BundleLoaderTests : ShellStateScope
{
    private readonly BundleDirectory _dir = new();
    /// <summary>
    /// Collects what the loader shows the player; an empty list means that no file was reported
    /// missing.
    /// </summary>
    private readonly List<string> _messages = new();

    public BundleLoaderTests()
    {
        // The reset must come before a test's Initialize: a manifest left by another test would
        // survive an Initialize that finds no manifest bundle.
        LoaderState.Reset();
        GameCommon.Run.ActionShowMsg = _messages.Add;
    }

    public override void Dispose()
    {
        // The static state is dropped first, so the loader no longer holds a URL into the
        // directory deleted next.
        LoaderState.Reset();
        _dir.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The asked name is put in lower case and gets the suffix only if it lacks it: "ui.TROVE"
    /// becomes "ui.trove" and stays so, while "Level.Hd" becomes "level.hd.trove", its own dot not
    /// being taken for a suffix.
    /// </summary>
    [Theory]
    [InlineData("UI", "ui")]
    [InlineData("Ui.trove", "ui")]
    [InlineData("ui.TROVE", "ui")]      // lower case first, then the suffix is already there
    [InlineData("Level.Hd", "level.hd")]
    public void Typed_loads_read_the_lower_case_file_with_one_suffix(string asked, string file)
    {
        _dir.Manifest((file, Array.Empty<string>()));
        _dir.Bundle(file);
        // On a case-sensitive file system these two are separate wrong files, one for a loader
        // that keeps upper case and one for a loader that adds the suffix twice. Their contents
        // name "decoy", so reading one could not pass the checks below.
        _dir.Raw("UI.trove", DecoyBundle());
        _dir.Raw(file + ".trove.trove", DecoyBundle());
        RES.Initialize(_dir.Url);

        var sprites = RES.LoadSpriteList(asked);

        Assert.Equal(new[] { "first", "second" }, sprites!.Select(s => s.Name));
        Assert.Equal(file, RES.LoadTextAssets(asked, "who")!.Text);
        // One key after two loads of different types shows that both went through the same cache
        // entry.
        Assert.Equal(new[] { file + ".trove" }, LoaderState.Cache.Keys);
        Assert.Empty(_messages);
    }

    [Fact]
    public void Every_typed_load_finds_its_object_and_misses_give_null()
    {
        _dir.Manifest(("art", Array.Empty<string>()));
        _dir.Bundle("art", ("Hero", """{"name": "Hero"}"""));
        RES.Initialize(_dir.Url);

        Assert.Equal("Hero", Assert.IsType<SceneObject>(RES.LoadTemplate("art", "Hero")).Name);
        Assert.IsType<Texture>(RES.LoadTemplate("art", "sheet"));   // any object of that name
        Assert.Equal(0.75f, RES.LoadMaterial("art", "glow")!.GetFloat("_Glow"));
        // The text "who" exists in the bundle, but a load of another type does not return it.
        Assert.Null(RES.LoadMaterial("art", "who"));
        Assert.Null(RES.LoadShader("art", "glow"));
        Assert.Null(RES.LoadAudio("art", "nothing"));
        Assert.Null(RES.LoadTemplate("art", "nothing"));
        // Index 1 is "second", as the list keeps the order in which the sprites were written. The
        // upper case name reaches the same bundle.
        Assert.Equal(RES.LoadSpriteList("art")![1], RES.LoadSprite("ART", "second"));
        Assert.Null(RES.LoadSprite("art", "sheet")); // the picture the sprites are cut from is not a sprite
        Assert.Null(RES.LoadSprite("art", "nothing"));
        Assert.Null(RES.LoadSprite("missing", "second"));
    }

    [Fact]
    public void Two_loads_read_the_file_once_and_ask_the_manifest_once()
    {
        _dir.Manifest(("ui", new[] { "font" }), ("font", Array.Empty<string>()));
        _dir.Bundle("ui");
        _dir.Bundle("font");
        RES.Initialize(_dir.Url);

        var first = RES.LoadTextAssets("ui", "who");
        // The key order shows the order of work: a bundle enters the cache before its dependencies
        // are followed.
        Assert.Equal(new[] { "ui.trove", "font.trove" }, LoaderState.Cache.Keys);

        // Were the file read again it would be garbage; were the manifest asked again it would
        // send the loader after a bundle that does not exist.
        _dir.Raw("ui.trove", new byte[] { 1, 2, 3 });
        LoaderState.ReplaceManifest(BundleManifest.FromDirectDependencies(new Dictionary<string, string[]> { ["ui"] = new[] { "ghost" } }));
        var second = RES.LoadTextAssets("ui", "who");

        Assert.Same(first, second);
        Assert.Empty(_messages);
        Assert.Equal(2, LoaderState.Cache.Count);
    }

    /// <summary>
    /// The cycle ends because a bundle is cached before its dependencies: "a" is entered, "b" is
    /// opened for it, and b's own dependency on "a" is then found in the cache.
    /// </summary>
    [Fact]
    public void Bundles_that_depend_on_each_other_load_once_each_and_stop_at_the_cache()
    {
        _dir.Manifest(("a", new[] { "b" }), ("b", new[] { "a" }));
        _dir.Bundle("a");
        _dir.Bundle("b");
        RES.Initialize(_dir.Url);

        Assert.Equal("a", RES.LoadTextAssets("a", "who")!.Text);

        Assert.Equal(new[] { "a.trove", "b.trove" }, LoaderState.Cache.Keys);
        File.Delete(_dir.PathOf("b.trove"));
        Assert.Equal("b", RES.LoadTextAssets("b", "who")!.Text);   // opened with a, not read again
        Assert.Empty(_messages);
    }

    /// <summary>
    /// A file that is not there leaves no cache entry, so a later load looks for it again. A file
    /// that is there but cannot be opened is treated otherwise: its name is settled as null.
    /// </summary>
    [Fact]
    public void A_missing_bundle_gives_its_full_path_and_null_and_loads_once_it_is_placed()
    {
        _dir.Manifest(("late", Array.Empty<string>()));
        RES.Initialize(_dir.Url);

        Assert.Null(RES.LoadSpriteList("Late"));
        Assert.Equal(new[] { "文件未找到：" + _dir.Url + "late.trove" }, _messages);
        Assert.Empty(LoaderState.Cache);

        _dir.Bundle("late");
        Assert.Equal(2, RES.LoadSpriteList("Late")!.Length);
        // Still the one message from the failed load; the second load added none.
        Assert.Single(_messages);
    }

    [Fact]
    public void A_missing_dependency_is_reported_and_the_bundle_still_loads()
    {
        _dir.Manifest(("game", new[] { "gone" }), ("gone", Array.Empty<string>()));
        _dir.Bundle("game");
        RES.Initialize(_dir.Url);

        Assert.Equal("game", RES.LoadTextAssets("game", "who")!.Text);
        Assert.Equal(new[] { "文件未找到：" + _dir.Url + "gone.trove" }, _messages);
    }

    /// <summary>
    /// The manifest is input like any other file, so a dependency name may not lead the loader out
    /// of its directory. Both ways out are tried: a relative path that climbs up and a rooted one.
    /// </summary>
    [Fact]
    public void A_dependency_outside_the_bundle_directory_is_refused_and_the_bundle_still_loads()
    {
        using var elsewhere = new BundleDirectory();
        string spy = $"spy{Guid.NewGuid():N}";
        // The bundle really exists at the relative path, so it stays closed because it is refused
        // and not because it is absent. Its random name keeps a bundle opened elsewhere from
        // answering FindOpen below.
        elsewhere.Bundle(spy);
        string escape = Path.GetRelativePath(_dir.PathOf(""), elsewhere.PathOf(spy)).Replace('\\', '/');
        // Guards the test itself: without the leading "../" the name would not leave the
        // directory.
        Assert.StartsWith("../", escape);
        _dir.Manifest(("game", new[] { escape, "/etc/" + spy }));
        _dir.Bundle("game");
        RES.Initialize(_dir.Url);
        using var log = new LogCapture();

        Assert.Equal("game", RES.LoadTextAssets("game", "who")!.Text);

        // Counts opened bundles only, so the check holds whether or not a refused name leaves a
        // null entry.
        Assert.Equal(new[] { "game.trove" }, LoaderState.Cache.Where(p => p.Value is not null).Select(p => p.Key));
        Assert.Equal(2, log.Errors.Count(e => e.Contains("outside the bundle directory")));
        Assert.Null(Bundle.FindOpen(spy));
    }

    /// <summary>
    /// Initialize only logs the missing manifest. The first load opens and caches "ui", then throws
    /// when it asks for its dependencies; the second finds "ui" in the cache and never reaches that
    /// step.
    /// </summary>
    [Fact]
    public void Without_the_manifest_bundle_the_error_is_logged_and_the_first_load_fails_on_its_dependencies()
    {
        _dir.Bundle("ui");
        using var log = new LogCapture();

        RES.Initialize(_dir.Url);

        Assert.Equal(new[] { "缺少包关联文件" + _dir.Url + "HotBagTemporary" }, log.Errors);
        var error = Assert.Throws<InvalidOperationException>(() => RES.LoadTextAssets("ui", "who"));
        Assert.Contains("manifest", error.Message);
        Assert.Equal("ui", RES.LoadTextAssets("ui", "who")!.Text);   // cached before its dependencies
    }

    [Fact]
    public void A_missing_manifest_bundle_keeps_the_manifest_read_before()
    {
        _dir.Manifest(("ui", new[] { "font" }), ("font", Array.Empty<string>()));
        _dir.Bundle("ui");
        _dir.Bundle("font");
        RES.Initialize(_dir.Url);
        File.Delete(_dir.PathOf(HotBagConfig.temporary));

        RES.Initialize(_dir.Url);   // a new, empty cache; the old manifest stays

        Assert.NotNull(RES.LoadTextAssets("ui", "who"));
        // "font" is named only by the manifest read before, so its presence shows that the old one
        // is still asked.
        Assert.Equal(new[] { "ui.trove", "font.trove" }, LoaderState.Cache.Keys);
    }

    /// <summary>
    /// A manifest file that is present but is no bundle throws, whereas an absent one is only
    /// logged.
    /// </summary>
    [Fact]
    public void A_manifest_bundle_that_cannot_be_opened_raises()
    {
        _dir.Raw(HotBagConfig.temporary, System.Text.Encoding.UTF8.GetBytes("not a bundle"));
        var error = Assert.Throws<InvalidDataException>(() => RES.Initialize(_dir.Url));
        Assert.Contains(HotBagConfig.temporary, error.Message);
    }

    /// <summary>
    /// Here the bundle itself opens and only the manifest inside is bad: broken JSON, an entry of
    /// the wrong shape, or no manifest object at all (the null case). Loads then give null instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{"bundles": {"ui": "not an entry"}}""", "is not an object")]
    [InlineData(null, "holds no BundleManifest")]
    public void A_manifest_bundle_whose_manifest_does_not_read_gives_null_for_every_load_with_one_error_line(string? manifestJson, string reason)
    {
        var broken = new BundleWriter(HotBagConfig.temporary);
        if (manifestJson is not null) broken.Add(AssetKind.Manifest, BundleManifest.ObjectName, "manifest.json", System.Text.Encoding.UTF8.GetBytes(manifestJson));
        else broken.Add(AssetKind.Text, "readme", "readme.txt", "no manifest here"u8.ToArray());
        _dir.Raw(HotBagConfig.temporary, broken.ToBytes());
        _dir.Bundle("ui");
        using var log = new LogCapture();

        RES.Initialize(_dir.Url);

        Assert.Null(RES.LoadTextAssets("ui", "who"));
        Assert.Null(RES.LoadSpriteList("ui"));
        Assert.Null(RES.LoadTemplate("ui", "who"));
        // Three loads have failed by now, yet the log holds one line, and it gives the reason.
        Assert.Contains(reason, Assert.Single(log.Errors));

        _dir.Manifest(("ui", Array.Empty<string>()));   // mended: the next Initialize reads it
        RES.Initialize(_dir.Url);
        Assert.Equal("ui", RES.LoadTextAssets("ui", "who")!.Text);
    }

    [Fact]
    public void A_manifest_bundle_declaring_another_bundles_name_is_refused_and_takes_nothing_over()
    {
        string taken = $"taken{Guid.NewGuid():N}";
        // The file lies under the manifest bundle's name while its contents declare another name,
        // and the two must agree.
        var impostor = new BundleWriter(taken);
        impostor.Add(AssetKind.Manifest, BundleManifest.ObjectName, "manifest.json",
            BundleManifest.FromDirectDependencies(new Dictionary<string, string[]>()).ToJson());
        _dir.Raw(HotBagConfig.temporary, impostor.ToBytes());

        var error = Assert.Throws<InvalidDataException>(() => RES.Initialize(_dir.Url));

        Assert.Contains(HotBagConfig.temporary, error.Message);
        Assert.Contains($"\"{taken}\"", error.Message);
        // The refused bundle must not stay registered under the name it claimed.
        Assert.Null(Bundle.FindOpen(taken));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_cached_as_null_and_its_dependencies_still_load()
    {
        _dir.Manifest(("broken", new[] { "font" }), ("font", Array.Empty<string>()));
        // Starts with the two letters that open a ZIP file, but the rest is no archive.
        _dir.Raw("broken.trove", System.Text.Encoding.UTF8.GetBytes("PK but not really"));
        _dir.Bundle("font");
        RES.Initialize(_dir.Url);
        using var log = new LogCapture();

        Assert.Null(RES.LoadTextAssets("broken", "who"));
        // The failed open did not stop the loader from following the dependencies of "broken".
        Assert.True(LoaderState.Cache.ContainsKey("font.trove"));

        _dir.Bundle("broken");   // a good file now, but the name is settled until the next Initialize
        for (int frame = 0; frame < 3; frame++) Assert.Null(RES.LoadTextAssets("broken", "who"));
        Assert.Null(LoaderState.Cache["broken.trove"]);
        Assert.Empty(_messages);
        var line = Assert.Single(log.Errors);   // said once, with the file and why, not on every load
        Assert.StartsWith($"The bundle {_dir.Url}broken.trove cannot be opened: It is not a ZIP archive", line);

        // Starts a new cache, which drops the null entry and lets the good file be read.
        RES.Initialize(_dir.Url);
        Assert.Equal("broken", RES.LoadTextAssets("broken", "who")!.Text);
    }

    [Fact]
    public void A_variant_dependency_keeps_its_name_while_no_variant_is_active()
    {
        _dir.Manifest(("game", new[] { "skin.hd" }), ("skin.hd", Array.Empty<string>()), ("skin.sd", Array.Empty<string>()));
        _dir.Bundle("game");
        _dir.Bundle("skin.hd");
        _dir.Bundle("skin.sd");
        RES.Initialize(_dir.Url);

        RES.LoadTextAssets("game", "who");

        Assert.Equal(new[] { "game.trove", "skin.hd.trove" }, LoaderState.Cache.Keys);
    }

    [Fact]
    public void An_active_variant_replaces_the_dependency_the_manifest_names()
    {
        _dir.Manifest(("game", new[] { "skin.hd" }), ("skin.hd", Array.Empty<string>()), ("skin.sd", Array.Empty<string>()));
        _dir.Bundle("game");
        _dir.Bundle("skin.hd");
        _dir.Bundle("skin.sd");
        RES.Initialize(_dir.Url);
        // The order is the preference: "sd" stands first, so skin.sd is loaded although the
        // manifest names skin.hd.
        LoaderState.Variants.AddRange(new[] { "sd", "hd" });

        RES.LoadTextAssets("game", "who");

        Assert.Equal(new[] { "game.trove", "skin.sd.trove" }, LoaderState.Cache.Keys);
    }

    [Theory]
    [InlineData("skin.hd", "", "skin.hd")]             // no variant active
    [InlineData("skin.hd", "sd,hd", "skin.sd")]        // most preferred first
    [InlineData("skin.sd", "hd,sd", "skin.hd")]
    [InlineData("skin.hd", "xx", "skin.hd")]           // active, but no bundle has it
    [InlineData("skin.hd", "lo,hd", "skin.lo")]        // any variant of the base, not only the one named
    [InlineData("skin", "hd", "skin")]                 // not a listed variant: kept as written
    [InlineData("font.hd", "sd", "font.hd")]           // other base names are never chosen
    [InlineData("tie.a", "x", "tie.x")]                // equal priority: the first listed wins
    public void RemapVariantName_picks_the_most_preferred_variant_of_the_same_base(string name, string active, string expected)
    {
        // Only the manifest is written, since remapping works on the listed names and opens no
        // bundle. "tie.x" and "tie.x.more" share base and variant, which makes the tie, and plain
        // "skin" is a listed name without a variant.
        _dir.Manifest(
            ("skin.hd", Array.Empty<string>()), ("skin.lo", Array.Empty<string>()), ("skin.sd", Array.Empty<string>()),
            ("font.hd", Array.Empty<string>()), ("tie.a", Array.Empty<string>()), ("tie.x", Array.Empty<string>()),
            ("tie.x.more", Array.Empty<string>()), ("skin", Array.Empty<string>()));
        RES.Initialize(_dir.Url);
        // Splitting an empty string gives one empty entry, not none, so the case without variants
        // must skip this.
        if (active.Length > 0) LoaderState.Variants.AddRange(active.Split(','));

        Assert.Equal(expected, LoaderState.RemapVariantName(name));
    }

    /// <summary>
    /// The template in "level" refers to objects by name and bundle. Loading "level" also opens
    /// "art", its dependency in the manifest, and the references are found there.
    /// </summary>
    [Fact]
    public void A_template_from_one_bundle_shows_a_sprite_and_a_material_from_another()
    {
        const string enemy = """
        {"name": "Enemy", "components": [{"type": "HotBag.Engine.SpriteRenderer", "fields": {
            "sprite": {"sprite": "second", "bundle": "art"}, "sharedMaterial": {"material": "glow", "bundle": "art"}, "order": 4}}]}
        """;
        _dir.Manifest(("level", new[] { "art" }), ("art", Array.Empty<string>()));
        _dir.Bundle("level", ("Enemy", enemy));
        _dir.Bundle("art");
        RES.Initialize(_dir.Url);
        using var loop = new EngineLoop(clock: new ManualClock());

        var template = Assert.IsType<SceneObject>(RES.LoadTemplate("level", "Enemy"));
        var renderer = SceneObject.Instantiate(template).GetComponent<SpriteRenderer>()!;

        Assert.Equal("second", renderer.sprite!.Name);
        Assert.Equal(new RectInt(2, 0, 2, 2), renderer.sprite.Rect);
        // Pixel (3, 1) lies in the right half of the 4x2 sheet, the part that "second" covers.
        Assert.Equal(Color.Green, renderer.sprite.Texture.GetPixel(3, 1));
        Assert.Equal(4, renderer.order);
        // The shared material is the very object the loader hands out, not a copy.
        Assert.Same(RES.LoadMaterial("art", "glow"), renderer.sharedMaterial);
        Assert.Equal(0.75f, renderer.material.GetFloat("_Glow"));   // the renderer's own copy keeps the parameters
    }

    [Fact]
    public void A_file_whose_contents_name_another_bundle_is_refused_and_cannot_take_over_its_references()
    {
        const string enemy = """{"name": "Enemy", "components": [{"type": "HotBag.Engine.SpriteRenderer", "fields": {"sprite": {"sprite": "first", "bundle": "art"}}}]}""";
        _dir.Manifest(("level", new[] { "art" }), ("art", Array.Empty<string>()), ("extra", Array.Empty<string>()));
        _dir.Bundle("level", ("Enemy", enemy));
        _dir.Bundle("art");
        // The impostor claims the name "art" and has a sprite "first" of its own, in red where the
        // real sheet is green, so the colour tells which bundle answered.
        var impostor = new BundleWriter("art");
        impostor.Add(AssetKind.Texture, "sheet", "textures/sheet.png", Png.Encode(Texture.Solid(4, 2, Color.Red)), alreadyCompressed: true);
        impostor.AddSprite("first", "sheet", new RectInt(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f), 100);
        _dir.Raw("extra.trove", impostor.ToBytes());
        RES.Initialize(_dir.Url);
        using var log = new LogCapture();

        Assert.Equal("art", RES.LoadTextAssets("art", "who")!.Text);
        // Asked for after the real "art" is open and before the template loads, so a takeover
        // would show in the template's sprite.
        Assert.Null(RES.LoadSpriteList("extra"));
        var template = Assert.IsType<SceneObject>(RES.LoadTemplate("level", "Enemy"));

        Assert.Equal(Color.Green, template.GetComponent<SpriteRenderer>()!.sprite!.Texture.GetPixel(0, 0));
        Assert.Contains("extra.trove cannot be opened: Its table of contents names the bundle \"art\"", Assert.Single(log.Errors));
    }

    /// <summary>
    /// A well-formed bundle whose text "who" reads "decoy", so a wrong file that was read could be
    /// told from the right one.
    /// </summary>
    private static byte[] DecoyBundle() => BundleDirectory.BundleBytes("decoy");
}
