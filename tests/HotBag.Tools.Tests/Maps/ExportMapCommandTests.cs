/*
 * These tests run the export-map command through PackCli and check its exit code, standard output
 * and error text. The constructor writes a content folder with an art bundle and two map
 * templates, TileMap and Rooms, and a test then adds, deletes or overwrites templates before it
 * calls Run. Some tests pass the content folder itself, others first run the bundles command and
 * pass the built folder. Map data is expected on standard output, while hints, warnings and errors
 * go to the error writer, so a failure must leave the output empty.
 */
using HotBag.Engine;
using HotBag.Pack.Cli;
using HotBag.Tools.Tests.Bundles;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Maps;

/// <summary>"hotbag-pack export-map" on content source folders and on built bundles, each test with the bundles it opened only.</summary>
public sealed class ExportMapCommandTests : HostStateScope
{
    /// <summary>
    /// Under Tiles, Crate and Portal carry a ComTable and Tree does not, so Tree is missing from
    /// the export. A tile is printed as x|y|TableID|Value with the position cut toward zero: Portal
    /// at (-1.5, 0.7) becomes -1|0|7|0, where rounding down would give -2.
    /// </summary>
    private const string TileMap = """
        { "name": "TileMap", "components": [ { "type": "HotBag.Shell.MapTileExport" } ],
          "children": [
            { "name": "Icon", "components": [ { "type": "HotBag.Engine.SpriteRenderer",
                "fields": { "sprite": { "sprite": "forest_icon", "bundle": "art" } } } ] },
            { "name": "Tiles", "children": [
              { "name": "Crate", "position": [2, 3], "components": [ { "type": "HotBag.Shell.ComTable", "fields": { "TableID": 5, "Value": 1001 } } ] },
              { "name": "Tree", "position": [4, 4] },
              { "name": "Portal", "position": [-1.5, 0.7], "components": [ { "type": "HotBag.Shell.ComTable", "fields": { "TableID": 7, "Value": 0 } } ] } ] } ] }
        """;

    private readonly TempDirectory _temp = new();
    private readonly ContentSource _source;

    /// <summary>
    /// xUnit creates a new instance for each test case, so changes that one case makes to the
    /// templates do not reach the next.
    /// </summary>
    public ExportMapCommandTests()
    {
        _source = new ContentSource(_temp.Combine("content"));
        _source.Write("art/textures/forest_icon.png", ContentSource.Image(4, 4, Color.Green));
        _source.Write("maps/templates/TileMap.json", TileMap);
        // Two rooms side by side, the first with one active flag and the second with none.
        _source.Write("maps/templates/Rooms.json", Rooms(2, 1, "1000", "0000"));
    }

    public override void Dispose()
    {
        // The override has to call the base as well, since HostStateScope does its own cleanup
        // there.
        _temp.Dispose();
        base.Dispose();
    }

    /// <summary>A room grid template; each room's flags as four '1' or '0' characters.</summary>
    private static string Rooms(int xcount, int ycount, params string[] rooms)
    {
        // A room's children are Floor followed by one Flag node per character. "1000" gives five
        // children with just Flag1 active, and "111" gives four, which the failure table uses as a
        // room that is too small.
        string Room(string flags) => "{ \"name\": \"Room\", \"children\": [ { \"name\": \"Floor\" }, "
            + string.Join(", ", flags.Select((f, i) => $"{{ \"name\": \"Flag{i + 1}\", \"active\": {(f == '1' ? "true" : "false")} }}")) + " ] }";
        // With two dollar signs a single brace is plain JSON text and a double brace starts an
        // interpolated value.
        return $$"""
            { "name": "Rooms", "components": [ { "type": "HotBag.Shell.MapTools1", "fields": { "xcount": {{xcount}}, "ycount": {{ycount}} } } ],
              "children": [ {{string.Join(", ", rooms.Select(Room))}} ] }
            """;
    }

    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Interactive mode is off, so the command gets its input from the arguments alone.
        int code = PackCli.Run(args, output, error, interactive: false);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// A content folder is built into a hotbag-maps-* folder before its maps are read. Comparing
    /// this count before and after a run shows whether that folder was removed.
    /// </summary>
    private static int TemporaryBuilds() => Directory.EnumerateDirectories(Path.GetTempPath(), "hotbag-maps-*").Count();

    [Fact]
    public void A_tile_map_in_a_content_folder_prints_its_icon_then_its_tiles()
    {
        int before = TemporaryBuilds();
        var result = Run("export-map", _source.Root, "maps/TileMap");
        // Line endings are normalised so that the same expectation holds on Windows. The icon
        // comes first, then the tiles joined by commas on one line.
        Assert.Equal((0, "forest_icon\n2|3|5|1001,-1|0|7|0\n"), (result.Code, result.Out.Replace("\r\n", "\n")));
        // The hint about where to paste the values goes to the error writer, which keeps standard
        // output to the values.
        Assert.Contains("MapTileExport, copy Icon and Obstacles into the table MapTile", result.Error);
        Assert.Equal(before, TemporaryBuilds()); // the temporary build is gone
    }

    [Fact]
    public void A_room_grid_in_built_bundles_prints_one_field_on_request()
    {
        string built = _temp.Combine("built");
        Assert.Equal(0, Run("bundles", _source.Root, built).Code);
        var rooms = Run("export-map", built, "maps/Rooms", "--field", "Obstacles");
        // The header 4|2 is followed by 4 x 2 = 8 codes, which matches two rooms of four flags
        // each.
        Assert.Equal((0, "4|2|104105,104106,104101,104102,104103,104104,104103,104104\n"), (rooms.Code, rooms.Out.Replace("\r\n", "\n")));
        // An option's value may follow as a separate argument, as above, or after an equals sign,
        // as here.
        var icon = Run("export-map", built, "maps/TileMap", "--field=Icon");
        Assert.Equal("forest_icon", icon.Out.Trim());
    }

    [Fact]
    public void Without_a_name_the_only_map_is_used_and_several_are_listed()
    {
        var several = Run("export-map", _source.Root);
        // With two candidates the command does not pick one: it exits with 2 and lists the names
        // to choose from.
        Assert.Equal(2, several.Code);
        Assert.Contains("name one of: maps/Rooms, maps/TileMap", several.Error);

        File.Delete(Path.Combine(_source.Root, "maps/templates/Rooms.json"));
        var only = Run("export-map", _source.Root);
        Assert.Equal(0, only.Code);
        Assert.StartsWith("forest_icon", only.Out);
    }

    [Fact]
    public void An_unreadable_bundle_is_skipped_with_a_warning_and_the_other_maps_still_list()
    {
        // Removing Rooms leaves a single map, so the run below needs no map name and its output
        // shows that the listing got past the bad file.
        File.Delete(Path.Combine(_source.Root, "maps/templates/Rooms.json"));
        string built = _temp.Combine("built");
        Assert.Equal(0, Run("bundles", _source.Root, built).Code);
        File.WriteAllText(Path.Combine(built, "aaa.trove"), "cut short by a failed download");

        var result = Run("export-map", built);

        // The skipped file yields a warning and does not change the exit code.
        Assert.Equal(0, result.Code);
        Assert.StartsWith("forest_icon", result.Out);
        Assert.Contains($"hotbag-pack export-map: warning: map listing: skipped {Path.Combine(built, "aaa.trove")}: ", result.Error);
        Assert.Contains("is not a bundle that can be opened: It is not a ZIP archive", result.Error);
    }

    [Fact]
    public void A_manifest_bundle_declaring_another_bundles_name_is_refused()
    {
        string built = _temp.Combine("built");
        Assert.Equal(0, Run("bundles", _source.Root, built).Code);
        // Lists the maps without their dependency on art, so art's name would resolve into it.
        var impostor = new BundleWriter("art");
        // The writer gives this bundle the inner name art, and the manifest object inside says
        // that maps depends on nothing.
        impostor.Add(AssetKind.Manifest, BundleManifest.ObjectName, "manifest.json",
            BundleManifest.FromDirectDependencies(new Dictionary<string, string[]> { ["maps"] = [] }).ToJson());
        // Saved under the manifest's file name, the bundle now has an inner name that disagrees
        // with its file name, which is the ground for refusal.
        File.WriteAllBytes(Path.Combine(built, "HotBagTemporary"), impostor.ToBytes());

        var result = Run("export-map", built, "maps/TileMap");

        Assert.Equal((2, ""), (result.Code, result.Out));
        Assert.Contains("HotBagTemporary is not a bundle that can be opened: Its table of contents names the bundle \"art\"", result.Error);
    }

    /// <summary>
    /// The first three rows break the map itself: 3 x 1 rooms declared but two present, a room with
    /// four children where five are needed, and an Icon without a renderer. The next three reuse a
    /// valid Rooms template, so the fault lies in the arguments. The last two add a template that
    /// has no exporter or is cut off in the middle of its JSON.
    /// </summary>
    public static TheoryData<string, string, string[], string> Failures => new()
    {
        // template file, its text, arguments after the folder, error
        { "Rooms.json", Rooms(3, 1, "1111", "0000"), ["maps/Rooms"], "节点数量没对上 (2 rooms under the root, xcount 3 x ycount 1)" },
        { "Rooms.json", Rooms(1, 1, "111"), ["maps/Rooms"], "a room needs 5" },
        { "TileMap.json", """{ "name": "TileMap", "components": [ { "type": "HotBag.Shell.MapTileExport" } ], "children": [ { "name": "Icon" } ] }""", ["maps/TileMap"], "no sprite renderer" },
        { "Rooms.json", Rooms(2, 1, "1000", "0000"), ["maps/Rooms", "--field", "Icon"], "a MapTools1 has the fields Obstacles; not 'Icon'" },
        { "Rooms.json", Rooms(2, 1, "1000", "0000"), ["maps/Nothing"], "bundle \"maps\" has no template \"Nothing\"" },
        { "Rooms.json", Rooms(2, 1, "1000", "0000"), ["Rooms"], "a map is named \"bundle/template\"" },
        { "Plain.json", """{ "name": "Plain" }""", ["maps/Plain"], "carries no map exporter" },
        { "Broken.json", """{ "name": """, ["maps/Broken"], "Broken.json" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bad_maps_and_arguments_print_nothing_and_exit_with_code_2(string file, string json, string[] args, string error)
    {
        _source.Write("maps/templates/" + file, json);
        var result = Run(["export-map", _source.Root, .. args]);
        // Empty output matters as much as the code: a caller that captures it must not receive
        // part of a map.
        Assert.Equal((2, ""), (result.Code, result.Out));
        Assert.Contains(error, result.Error);
    }
}
