using HotBag.Engine;

namespace HotBag.Fuzz.Targets;

/// <summary>
/// The PNG decoder that bundles' textures go through. The chunks' checksums are mended first
/// (see <see cref="PngChecksums"/>).
/// </summary>
public sealed class PngTarget : FuzzTarget
{
    public override string Name => "png";
    public override string Description => "PNG pictures";
    // The decoder's stated costs for L bytes: the file, a copy of its image data (a growing buffer,
    // so up to 2 L in all), two rows and at most 16 MiB + 128 L of pixels; here also the mended
    // copy (L), and 4 MiB for the rows, the inflater and the runtime's own.
    public override MemoryBudget Budget => new(1 + 2 + 1 + Png.PixelExpansion, Png.FixedPixelBudget + (4 << 20));
    public override IReadOnlyList<string> SamplePatterns => ["source-v*/*/textures/*.png"];
    public override IReadOnlyList<string> FixturePatterns => ["tests/*/Content/Found/*.png"];

    public override IEnumerable<string> Tokens => ["IHDR", "IDAT", "PLTE", "tRNS", "IEND", "\x7f\xff\xff\xff", "\0\0\0\0"];

    public override byte[] DecoderBytes(byte[] input) => PngChecksums.Mend(input);

    public override void Decode(byte[] input) => Png.Decode(DecoderBytes(input));

    public override bool IsDocumentedError(Exception error) => error is InvalidDataException;

    public override IEnumerable<(string Name, byte[] Bytes)> MadeSeeds()
    {
        var texture = new Texture(3, 2);
        texture.SetPixel(0, 0, new Color(1, 0.5f, 0, 1));
        texture.SetPixel(2, 1, new Color(0, 0, 1, 0.25f));
        yield return ("small.png", Png.Encode(texture));
    }
}
