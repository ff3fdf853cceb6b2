using HotBag.Engine;

namespace HotBag.Fuzz.Targets;

/// <summary>The bundle reader: a ".trove" opened and every object in it decoded, as a game's loads would.</summary>
public sealed class BundleTarget : FuzzTarget
{
    public override string Name => "bundle";
    public override string Description => ".trove bundles and every object in them";
    public override MemoryBudget Budget => new(256, 4 << 20);
    public override IReadOnlyList<string> SamplePatterns => ["v*/server/assets/*.trove", "v*/server/assets/HotBagTemporary"];

    public override void Decode(byte[] input)
    {
        // A bundle that cannot be opened is null: that is its documented refusal.
        try
        {
            if (Bundle.LoadFromMemory(input) is { } bundle) Invariants.SpritesInsidePictures(bundle.LoadAll<object>());
        }
        finally
        {
            OpenBundles.Forget();
        }
    }

    public override bool IsDocumentedError(Exception error) => false;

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
