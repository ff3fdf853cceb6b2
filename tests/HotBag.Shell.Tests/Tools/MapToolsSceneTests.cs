using HotBag.Engine;
using HotBag.Pack.Bundles;
using HotBag.Player;
using HotBag.Player.Tools;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Tools;

/// <summary>The map tools screen on content a designer names, headless.</summary>
public sealed class MapToolsSceneTests : ShellStateScope
{
    private readonly TempDirectory _content = new();
    private readonly EngineLoop _loop = new(clock: new ManualClock());

    public MapToolsSceneTests()
    {
        Write("art/textures/forest_icon.png", Png.Encode(Texture.Solid(4, 4, Color.Green)));
        // The tree follows the layout the exporter expects: the icon's sprite renderer in child 0
        // and the tiles in child 1. The sprite is named by file name and bundle folder, matching
        // the PNG written above.
        Template("TileMap", """
            { "name": "TileMap", "components": [ { "type": "HotBag.Shell.MapTileExport" } ],
              "children": [
                { "name": "Icon", "components": [ { "type": "HotBag.Engine.SpriteRenderer", "fields": { "sprite": { "sprite": "forest_icon", "bundle": "art" } } } ] },
                { "name": "Tiles", "children": [
                  { "name": "Crate", "position": [2, 3], "components": [ { "type": "HotBag.Shell.ComTable", "fields": { "TableID": 5, "Value": 1001 } } ] } ] } ] }
            """);
    }

    public override void Dispose()
    {
        _loop.Dispose();
        _content.Dispose();
        base.Dispose();
    }

    private void Write(string relative, byte[] data)
    {
        var path = Path.Combine(_content.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    /// <summary>
    /// The path decides the map's name on the screen: templates/TileMap.json under maps is offered
    /// as "maps/TileMap".
    /// </summary>
    private void Template(string name, string json) => Write($"maps/templates/{name}.json", System.Text.Encoding.UTF8.GetBytes(json));

    [Fact]
    public void A_content_folder_offers_its_maps_and_the_run_button_fills_the_fields()
    {
        var scene = MapToolsScene.Load(_loop, _content.Path, null);
        _loop.Step(0.02);
        Assert.Equal(new[] { "maps/TileMap" }, scene.Maps);
        // With a single map there is nothing to move on to, so the button is disabled.
        Assert.False(scene.NextButton.interactable);
        Assert.Equal("", scene.FieldTexts["Obstacles"].text);

        scene.RunButton.onClick.Invoke();
        // The text comes from the template's one crate: position [2, 3], TableID 5 and Value 1001.
        Assert.Equal(("forest_icon", "2|3|5|1001"), (scene.FieldTexts["Icon"].text, scene.FieldTexts["Obstacles"].text));
        scene.CopyButtons["Icon"].onClick.Invoke();
        Assert.Equal("forest_icon", Clipboard.GetText());
    }

    [Fact]
    public void A_layout_error_shows_on_screen_and_the_fields_keep_their_text()
    {
        // The icon child has no sprite renderer and there is no second child either, so the
        // expected message also fixes which problem is reported first. The preset Obstacles text
        // makes an unwanted overwrite visible.
        Template("Broken", """{ "name": "Broken", "components": [ { "type": "HotBag.Shell.MapTileExport", "fields": { "Obstacles": "earlier" } } ], "children": [ { "name": "Icon" } ] }""");
        using var log = new LogCapture();
        var scene = MapToolsScene.Load(_loop, _content.Path, "maps/Broken");
        scene.Run();
        Assert.StartsWith("布局错误：", scene.Status.text);
        Assert.Contains("no sprite renderer", scene.Status.text);
        Assert.Equal("earlier", scene.FieldTexts["Obstacles"].text);
        // The problem must reach the log as well as the status line.
        Assert.Contains(log.Errors, line => line.Contains("no sprite renderer"));
    }

    [Fact]
    public void A_bundle_folder_offers_the_maps_of_the_bundles_that_open_and_warns_of_the_others()
    {
        using var output = new TempDirectory();
        string built = output.Path;
        BundleBuilder.Build(_content.Path, built);
        // Four bytes do not make a readable bundle, so loading must skip this file with a warning
        // and still offer the map from the good one.
        File.WriteAllBytes(Path.Combine(built, "junk.trove"), [0x50, 0x4b, 3, 4]);
        using var log = new LogCapture();

        var scene = MapToolsScene.Load(_loop, built, null);

        Assert.Equal(new[] { "maps/TileMap" }, scene.Maps);
        Assert.Contains(log.Lines, line => line.Level == LogLevel.Warning && line.Message.Contains("skipped " + Path.Combine(built, "junk.trove")));
    }

    [Fact]
    public void A_folder_without_maps_is_refused_with_its_reason()
    {
        // The art folder stays, so the refusal is about missing maps and not about a missing or
        // empty folder.
        Directory.Delete(Path.Combine(_content.Path, "maps"), recursive: true);
        var error = Assert.Throws<MapSourceException>(() => MapToolsScene.Load(_loop, _content.Path, null));
        Assert.Contains("no template carries a map exporter", error.Message);
    }

    /// <summary>
    /// The cases cover an option without the one it depends on, a folder that does not exist, and
    /// an unknown scene name, whose message has to list the valid ones.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "map-tools", "--map-template", "maps/TileMap" }, "--map-template needs --map DIR")]
    [InlineData(new[] { "--scene", "map-tools", "--map", "/no/such/folder" }, "no such folder")]
    [InlineData(new[] { "--scene", "map-editor" }, "map-tools, test-shader, test-show, sdk-demo")]
    public void The_command_line_checks_the_tool_options(string[] args, string message)
    {
        var error = Assert.Throws<FormatException>(() => PlayerOptions.Parse(args));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void The_command_line_names_every_tool_screen_and_its_map()
    {
        foreach (var name in ToolScenes.Names) Assert.Equal(name, PlayerOptions.Parse(["--scene", name]).Scene);
        var options = PlayerOptions.Parse(["--scene", "map-tools", "--map", _content.Path, "--map-template", "maps/TileMap"]);
        // The map folder is expected as a full path, while the template name comes back exactly as
        // typed.
        Assert.Equal((Path.GetFullPath(_content.Path), "maps/TileMap"), (options.MapFolder, options.MapTemplate));
    }
}
