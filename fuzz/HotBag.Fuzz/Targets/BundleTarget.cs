using HotBag.Engine;

namespace HotBag.Fuzz.Targets;

/// <summary>The bundle reader: a ".trove" opened and every object in it decoded, as a game's loads would.</summary>
public sealed class BundleTarget : FuzzTarget
{
    public override string Name => "bundle";
    public override string Description => ".trove bundles and every object in them";
    // The bundle's stated costs for L bytes: its entries unpack to at most 16 MiB + 64 L, and a
    // picture copies its image data (again at most that); its table of contents opened takes about
    // six times its at most 4 MiB + 8 L; its pictures' pixels and sounds' samples at most
    // 64 MiB + 128 L; then the bytes themselves, and 4 MiB for the objects made and the runtime's own.
    public override MemoryBudget Budget => BundleBudget;

    internal static readonly MemoryBudget BundleBudget = new(1 + 64 + 64 + 48 + 128, (16 + 16 + 24 + 64 + 4) << 20);

    public override IReadOnlyList<string> SamplePatterns => ["v*/server/assets/*.trove", "v*/server/assets/HotBagTemporary"];

    public override void Decode(byte[] input)
    {
        try
        {
            Invariants.SpritesInsidePictures(Bundle.Open(input).LoadAll<object>());
        }
        finally
        {
            OpenBundles.Forget();
        }
    }

    public override bool IsDocumentedError(Exception error) => error is InvalidDataException;

    public override IEnumerable<(string Name, byte[] Bytes)> MadeSeeds()
    {
        var writer = new BundleWriter("made");
        writer.Add(AssetKind.Texture, "dot", "textures/dot.png", Png.Encode(Texture.Solid(2, 2, new Color(1, 0, 0, 1))), alreadyCompressed: true);
        writer.AddSprite("dot", "dot", new RectInt(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f), 100f);
        writer.Add(AssetKind.Text, "note", "text/note.txt", "1|2|3"u8.ToArray());
        writer.Add(AssetKind.Material, "plain", "materials/plain.json", """{"floats":{"_Speed":2}}"""u8.ToArray());
        yield return ("made.trove", writer.ToBytes());
    }
}
