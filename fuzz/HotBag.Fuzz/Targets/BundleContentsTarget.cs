using System.IO.Compression;
using HotBag.Engine;

namespace HotBag.Fuzz.Targets;

/// <summary>
/// A bundle's table of contents: the input becomes the "toc.json" of a bundle whose other entries
/// are fixed (a picture, a text, a material, a template), which is then opened and every object
/// in it decoded. Fuzzing whole bundles rarely gets past the archive's checksums to this part.
/// </summary>
public sealed class BundleContentsTarget : FuzzTarget
{
    // Made on first use: under afl-fuzz the engine's code may run only inside the fuzzing loop.
    private static readonly Lazy<(string Entry, byte[] Bytes)[]> FixedEntries = new(() =>
    [
        ("textures/dot.png", Png.Encode(Texture.Solid(4, 4, Color.Red))),
        ("text/note.txt", "1|2|3"u8.ToArray()),
        ("materials/plain.json", """{"floats":{"_Speed":2},"colors":{"_Color":[1,0.5,0,1]}}"""u8.ToArray()),
        ("templates/Thing.json", """{"name":"Thing","active":true,"position":[1,2],"components":[]}"""u8.ToArray()),
        ("shaders/flash.glsl", "void main() { }"u8.ToArray()),
    ]);

    public override string Name => "bundle-contents";
    public override string Description => "a bundle's table of contents";
    // The bundle the input is put in is the input and a few hundred bytes: the bundle's budget.
    public override MemoryBudget Budget => BundleTarget.BundleBudget;

    public override IEnumerable<string> Tokens => JsonTokens.Concat(
    [
        "\"format\"", "\"name\"", "\"assets\"", "\"kind\"", "\"entry\"", "\"texture\"", "\"rect\"", "\"pivot\"", "\"ppu\"",
        "\"sprite\"", "\"shader\"", "\"material\"", "\"audio\"", "\"text\"", "\"template\"", "\"dot\"",
        "\"textures/dot.png\"", "\"text/note.txt\"", "\"materials/plain.json\"", "\"templates/Thing.json\"", "\"shaders/flash.glsl\"",
    ]);

    public override void Decode(byte[] input)
    {
        try
        {
            Invariants.SpritesInsidePictures(Bundle.Open(DecoderBytes(input)).LoadAll<object>());
        }
        finally
        {
            OpenBundles.Forget();
        }
    }

    public override bool IsDocumentedError(Exception error) => error is InvalidDataException;

    public override IEnumerable<(string Name, byte[] Bytes)> MadeSeeds()
    {
        yield return ("toc.json", new BundleToc("made",
        [
            new BundleTocEntry(AssetKind.Texture, "dot", "textures/dot.png"),
            new BundleTocEntry(AssetKind.Sprite, "dot", null) { Texture = "dot", Rect = new RectInt(0, 0, 4, 4) },
            new BundleTocEntry(AssetKind.Sprite, "half", null) { Texture = "dot", Rect = new RectInt(2, 0, 2, 4), PixelsPerUnit = 4 },
            new BundleTocEntry(AssetKind.Text, "note", "text/note.txt"),
            new BundleTocEntry(AssetKind.Material, "plain", "materials/plain.json"),
            new BundleTocEntry(AssetKind.Template, "Thing", "templates/Thing.json"),
            new BundleTocEntry(AssetKind.Shader, "flash", "shaders/flash.glsl"),
        ]).ToJson());
    }

    /// <summary>A bundle of the fixed entries with <paramref name="input"/> as its table of contents.</summary>
    public override byte[] DecoderBytes(byte[] input)
    {
        using var output = new MemoryStream();
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entry, bytes) in FixedEntries.Value.Append((BundleToc.EntryName, input)))
            {
                using var stream = archive.CreateEntry(entry, CompressionLevel.NoCompression).Open();
                stream.Write(bytes);
            }
        }
        return output.ToArray();
    }
}
