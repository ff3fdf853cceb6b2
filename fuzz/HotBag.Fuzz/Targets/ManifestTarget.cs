namespace HotBag.Fuzz.Targets;

/// <summary>The resource manifest "files.txt" as the sync reads it: entries, then the path rule of both passes.</summary>
public sealed class ManifestTarget : TextTarget
{
    public override string Name => "manifest";
    public override string Description => "files.txt manifests";
    // The stated cost: about 36 bytes per character at most; here also the text as a string.
    public override MemoryBudget Budget => new(36 + 2, 1 << 20);
    public override IReadOnlyList<string> SamplePatterns => ["v*/server/assets/files.txt"];

    public override IEnumerable<string> Tokens => ["|", "\n", "\r\n", "../", "/", "\\", "Editor/", ".trove", "files.txt", " "];

    protected override void DecodeText(string text)
    {
        var manifest = ResourceManifest.Parse(text);
        _ = manifest.UpdateEntries.Count();
        if (manifest.Entries.Count > 0) manifest.Find(manifest.Entries[0].Path);
    }

    public override bool IsDocumentedError(Exception error) => false;

    public override IEnumerable<(string Name, byte[] Bytes)> MadeSeeds()
    {
        yield return ("files.txt", "a.trove|0cc175b9c0f1b6a831c399e269772661\nsub/b.dll|92eb5ffee6ae2fec3ad71c777531578f\n../out|x\n"u8.ToArray());
    }
}
