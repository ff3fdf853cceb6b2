using System.Numerics;
using HotBag.Engine;
using HotBag.Pack.Bundles;
using HotBag.Shell;
using static HotBag.Player.Scenes.ShowcaseWidgets;

namespace HotBag.Player.Tools;

/// <summary>
/// The map tools screen, where a designer exports a map for the game's tables: the map drawn on
/// the left; on the right its exporter's fields with their editor headings and hints, a button
/// that runs showdata, and a copy button per text field. Maps come from a folder of built bundles
/// or a content source folder (every template whose root carries a map exporter), or, when no
/// folder is named, from two sample maps.
/// </summary>
public sealed class MapToolsScene
{
    private readonly IReadOnlyList<(string Name, SceneObject Template)> _maps;
    private readonly ToolScreen _screen;
    private readonly MapInspector _inspector;
    private int _index;

    private MapToolsScene(IReadOnlyList<(string, SceneObject)> maps, ToolScreen screen)
    {
        _maps = maps;
        _screen = screen;
        var p = screen.Panel;
        Label(p, "Heading", "地图导出", 28, 16, 404, 40, 28);
        MapName = Label(p, "Map Name", "", 28, 58, 404, 28, 18, MutedText);
        RunButton = screen.PanelButton("Run", "生成数据 (showdata)", 28, 94, 250, Run);
        NextButton = screen.PanelButton("Next", "下一张地图", 290, 94, 142, Next);
        NextButton.interactable = maps.Count > 1;
        Status = Label(p, "Status", "", 28, 622, 404, 44, 17, MutedText, TextAlignment.UpperLeft, wrap: true);
        _inspector = UiFactory.Rect(p, "Inspector", UiPlace.TopLeft(0, 0, ToolScreen.PanelWidth, 620)).AddComponent<MapInspector>();
        new SceneObject("Screen Size Watch").AddComponent<Scenes.ScreenSizeWatch>().Changed = Frame;
        Show(0);
    }

    /// <summary>The maps on offer, as "bundle/template".</summary>
    public IReadOnlyList<string> Maps => _maps.Select(m => m.Name).ToArray();
    public string CurrentMap => _maps[_index].Name;
    /// <summary>The current map, copied into the scene.</summary>
    public SceneObject MapObject { get; private set; } = null!;
    public MapExport Export { get; private set; } = null!;
    public Text MapName { get; }
    public Button RunButton { get; }
    public Button NextButton { get; }
    /// <summary>What the last action did: the copy, or the layout error.</summary>
    public Text Status { get; }
    /// <summary>The text box of each output field, by field name.</summary>
    public IReadOnlyDictionary<string, Text> FieldTexts => _inspector.FieldTexts;
    /// <summary>The copy button of each output field, by field name.</summary>
    public IReadOnlyDictionary<string, Button> CopyButtons => _inspector.CopyButtons;

    /// <summary>Opens the maps of <paramref name="folder"/> (all, or the one named), or the samples when it is null.</summary>
    public static MapToolsScene Load(EngineLoop loop, string? folder, string? map)
    {
        var maps = folder is null ? SampleMaps.All() : ReadMaps(folder, map);
        return ToolScreen.Load(loop, ToolScenes.MapTools, "地图导出工具",
            "左边是地图；点“生成数据”后，把右边的文本复制到对应表格的字段中", screen => new MapToolsScene(maps, screen));
    }

    private static (string, SceneObject)[] ReadMaps(string folder, string? map)
    {
        // The bundles are read into memory as they open, so a built copy may go at once.
        using var source = MapSource.Open(folder);
        var names = map is not null ? [map] : MapTemplates.List(source.BundleFolder);
        if (names.Count == 0)
            throw new MapSourceException($"{folder}: no template carries a map exporter ({nameof(MapTileExport)} or {nameof(MapTools1)})");
        return names.Select(name => (name, MapTemplates.Open(source.BundleFolder, name))).ToArray();
    }

    public void Run()
    {
        try
        {
            Export.Run();
            Status.text = Export.CountMismatch ? "房间数量与 xcount × ycount 不符" : "已生成，可复制";
        }
        catch (MapLayoutException e)
        {
            Status.text = "布局错误：" + e.Message;
            Log.Error("map tools: " + e.Message);
        }
        _inspector.Refresh();
    }

    public void Next() => Show((_index + 1) % _maps.Count);

    private void Show(int index)
    {
        if (MapObject is not null) EngineObject.DestroyImmediate(MapObject);
        _index = index;
        var (name, template) = _maps[index];
        MapObject = SceneObject.Instantiate(template);
        Export = MapExport.On(MapObject) ?? throw new MapSourceException($"the root of {name} carries no map exporter");
        MapName.text = $"{name} · {Export.Kind} → 表格 {Export.Table}";
        Status.text = "";
        _inspector.Inspect(Export, copied => Status.text = $"已复制 {copied} 到剪贴板");
        Frame();
    }

    private void Frame() => MapFraming.Fit(_screen.Camera, MapObject, MapArea, ToolScreen.ReferenceSize);

    /// <summary>Where the map is drawn, in the reference layout: left of the panel, below the title.</summary>
    private static readonly UiRect MapArea = new(28, 104, 760, 588);
}

/// <summary>Points the camera so a map's sprites fill a rectangle of the reference layout, as a
/// canvas scaled to show that layout places it (<see cref="Scenes.ReferenceFraming"/>).</summary>
internal static class MapFraming
{
    public static void Fit(Camera camera, SceneObject map, UiRect area, Vector2 reference)
    {
        var (min, max) = Bounds(map);
        var size = Vector2.Max(max - min, new Vector2(1, 1));
        float scale = Scenes.ReferenceFraming.Scale(reference);
        // Screen pixels per world unit, leaving a margin of a tenth.
        float ppu = MathF.Min(0.9f * area.Width * scale / size.X, 0.9f * area.Height * scale / size.Y);
        camera.orthographicSize = Screen.Height / (2 * ppu);
        var centre = (min + max) / 2;
        var target = area.Center * scale;
        camera.Node.Position = new Vector2(centre.X - (target.X - Screen.Width / 2f) / ppu, centre.Y + (target.Y - Screen.Height / 2f) / ppu);
    }

    private static (Vector2 Min, Vector2 Max) Bounds(SceneObject map)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in map.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            var half = (r.sprite?.WorldSize ?? Vector2.Zero) * Vector2.Abs(r.Node.Scale) / 2;
            min = Vector2.Min(min, r.Node.Position - half);
            max = Vector2.Max(max, r.Node.Position + half);
        }
        return min.X <= max.X ? (min, max) : (map.Node.Position, map.Node.Position);
    }
}
