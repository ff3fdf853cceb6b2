using HotBag.Engine;
using HotBag.Shell;

namespace HotBag.Fuzz.Targets;

/// <summary>
/// A map template exported to its table text, as the map tools screen and export-map do: the
/// input is the template (a scene tree) in a bundle beside a sprite it may show; the tree is
/// decoded and its exporter (tile map or room grid) run.
/// </summary>
public sealed class MapTextTarget : FuzzTarget
{
    // Made on first use: under afl-fuzz the engine's code may run only inside the fuzzing loop.
    private static readonly Lazy<byte[]> Picture = new(() => Png.Encode(Texture.Solid(4, 4, Color.Green)));

    public override string Name => "map";
    public override string Description => "map templates exported to table text";
    // The template is decoded as a bundle's object, within the bundle's budget; the exporters' text
    // has one entry per tile or room of the tree.
    public override MemoryBudget Budget => BundleTarget.BundleBudget;

    public override IEnumerable<string> Tokens => JsonTokens.Concat(
    [
        "\"name\"", "\"id\"", "\"active\"", "\"layer\"", "\"position\"", "\"rotation\"", "\"scale\"", "\"ui\"", "\"size\"",
        "\"anchor\"", "\"components\"", "\"children\"", "\"type\"", "\"enabled\"", "\"fields\"", "\"object\"", "\"template\"",
        "\"HotBag.Shell.MapTileExport\"", "\"HotBag.Shell.MapTools1\"", "\"HotBag.Shell.ComTable\"", "\"HotBag.Engine.SpriteRenderer\"",
        "\"TableID\"", "\"Value\"", "\"xcount\"", "\"ycount\"", "\"sprite\"", "\"tile\"", "\"Icon\"", "\"Obstacles\"",
    ]);

    /// <summary>A bundle "maps" with the template "Map" and the sprite "tile" it may show.</summary>
    public override byte[] DecoderBytes(byte[] input)
    {
        var writer = new BundleWriter("maps");
        writer.Add(AssetKind.Texture, "tile", "textures/tile.png", Picture.Value, alreadyCompressed: true);
        writer.AddSprite("tile", "tile", new RectInt(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f), 4f);
        writer.Add(AssetKind.Template, "Map", "templates/Map.json", input);
        return writer.ToBytes();
    }

    public override void Decode(byte[] input)
    {
        try
        {
            // A template that cannot be decoded is null (and logged): that is its documented refusal.
            if (Bundle.Open(DecoderBytes(input)).Load<SceneObject>("Map") is not { } root) return;
            if (MapExport.On(root) is not { } export) return;
            export.Run();
            _ = export.Fields.Sum(f => f.Value.Length);
        }
        finally
        {
            OpenBundles.Forget();
        }
    }

    public override bool IsDocumentedError(Exception error) => error is MapLayoutException;

    public override IEnumerable<(string Name, byte[] Bytes)> MadeSeeds()
    {
        yield return ("tiles.json", """
            {"name":"Map","components":[{"type":"HotBag.Shell.MapTileExport"}],"children":[
              {"name":"Icon","components":[{"type":"HotBag.Engine.SpriteRenderer","fields":{"sprite":{"sprite":"tile"}}}]},
              {"name":"Tiles","children":[
                {"name":"Crate","position":[1,2],"components":[{"type":"HotBag.Shell.ComTable","fields":{"TableID":5,"Value":1001}}]},
                {"name":"Portal","position":[-0.9,2.99],"components":[{"type":"HotBag.Shell.ComTable","fields":{"TableID":7,"Value":2}}]},
                {"name":"Tree","position":[0,4]}]}]}
            """u8.ToArray());
        yield return ("rooms.json", """
            {"name":"Map","components":[{"type":"HotBag.Shell.MapTools1","fields":{"xcount":2,"ycount":1}}],"children":[
              {"name":"Room0","children":[{"name":"Floor"},{"name":"Top"},{"name":"Left","active":false},{"name":"Bottom"},{"name":"Right","active":false}]},
              {"name":"Room1","children":[{"name":"Floor"},{"name":"Top","active":false},{"name":"Left"},{"name":"Bottom"},{"name":"Right"}]}]}
            """u8.ToArray());
    }
}
