using HotBag.Pack.Bundles;

namespace HotBag.Fuzz.Targets;

/// <summary>
/// The sprite side file ("NAME.sprites.json") that cuts a picture into sprites when bundles are
/// built. Beside its error, a sprite it accepts must lie inside the picture.
/// </summary>
public sealed class SpritesTarget : FuzzTarget
{
    // The sample sheet's size, so that the sample side files are accepted.
    private const int PictureWidth = 576, PictureHeight = 144;

    public override string Name => "sprites";
    public override string Description => "sprite side files";
    // The side file states "a small multiple of the file's length": its document (the text plus
    // 12 bytes per value) and one sprite record per sprite listed.
    public override MemoryBudget Budget => new(32, 1 << 20);
    public override IReadOnlyList<string> SamplePatterns => ["source-v*/*/textures/*.sprites.json"];

    public override IEnumerable<string> Tokens => JsonTokens.Concat(["\"pixelsPerUnit\"", "\"sprites\"", "\"name\"", "\"rect\"", "\"pivot\"", "576", "144"]);

    public override void Decode(byte[] input)
    {
        foreach (var sprite in SpriteSideFile.Read(input, PictureWidth, PictureHeight))
            Invariants.InsidePicture(sprite.Name, sprite.Rect, PictureWidth, PictureHeight);
    }

    public override bool IsDocumentedError(Exception error) => error is InvalidDataException;

    public override IEnumerable<(string Name, byte[] Bytes)> MadeSeeds()
    {
        yield return ("two.sprites.json", """
            { "pixelsPerUnit": 16, "sprites": [
              { "name": "a", "rect": [0, 0, 8, 8], "pivot": [0.5, 1] },
              // a comment, and a trailing comma
              { "name": "b", "rect": [568, 136, 8, 8] }, ] }
            """u8.ToArray());
    }
}
