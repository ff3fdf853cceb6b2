using HotBag.Engine;
using HotBag.Pack.Bundles;

namespace HotBag.Fuzz.Targets;

/// <summary>
/// The sprite side file ("NAME.sprites.json") that cuts a texture into sprites when bundles are
/// built. Beside its error, a sprite it accepts must lie inside the image.
/// </summary>
public sealed class SpritesTarget : FuzzTarget
{
    // The sample sheet's size, so that the sample side files are accepted.
    private const int ImageWidth = 576, ImageHeight = 144;
    private readonly Lazy<string> _folder = new(MakeBundleFolder);

    public override string Name => "sprites";
    public override string Description => "sprite side files";
    public override MemoryBudget Budget => new(64, 2 << 20);
    public override IReadOnlyList<string> SamplePatterns => ["source-v*/*/textures/*.sprites.json"];

    public override IEnumerable<string> Tokens => JsonTokens.Concat(["\"pixelsPerUnit\"", "\"sprites\"", "\"name\"", "\"rect\"", "\"pivot\"", "576", "144"]);

    public override void Decode(byte[] input)
    {
        File.WriteAllBytes(Path.Combine(_folder.Value, "textures", "sheet" + BundleFolderReader.SpriteSideSuffix), input);
        var bundle = BundleFolderReader.Read("fuzz", _folder.Value);
        foreach (var sprite in bundle.Assets.SelectMany(a => a.Sprites))
            Invariants.InsidePicture(sprite.Name, sprite.Rect, ImageWidth, ImageHeight);
    }

    public override bool IsDocumentedError(Exception error) => error is BundleSourceException;

    public override IEnumerable<(string Name, byte[] Bytes)> MadeSeeds()
    {
        yield return ("two.sprites.json", """
            { "pixelsPerUnit": 16, "sprites": [
              { "name": "a", "rect": [0, 0, 8, 8], "pivot": [0.5, 1] },
              { "name": "b", "rect": [8, 8, 8, 8] } ] }
            """u8.ToArray());
    }

    private static string MakeBundleFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"hotbag-fuzz-sprites-{Environment.ProcessId}");
        Directory.CreateDirectory(Path.Combine(folder, "textures"));
        File.WriteAllBytes(Path.Combine(folder, "textures", "sheet.png"), Png.Encode(Texture.Solid(ImageWidth, ImageHeight, Color.White)));
        return folder;
    }
}
