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
    public override IReadOnlyList<string> FixturePatterns => ["tests/*/Content/Found/*.trove"];

    /// <summary>A recorded tone of the audio tests, so that a bundle of sounds is among the seeds.</summary>
    private const string ToneFixture = "tests/HotBag.Engine.Tests/Audio/Fixtures/tone-440hz-mono-22050.ogg";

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

        var sounds = new BundleWriter("sounds");
        sounds.Add(AssetKind.Audio, "beep", "audio/beep.wav", Wave(), alreadyCompressed: false);
        if (Repository.Root is { } root && File.Exists(Path.Combine(root, ToneFixture)))
            sounds.Add(AssetKind.Audio, "tone", "audio/tone.ogg", File.ReadAllBytes(Path.Combine(root, ToneFixture)), alreadyCompressed: true);
        yield return ("sounds.trove", sounds.ToBytes());
    }

    /// <summary>A 16-bit mono PCM WAV of 64 samples.</summary>
    private static byte[] Wave()
    {
        const int samples = 64, rate = 8000;
        using var bytes = new MemoryStream();
        using var w = new BinaryWriter(bytes);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(i % 16 * 2000 - 16000));
        w.Flush();
        return bytes.ToArray();
    }
}
