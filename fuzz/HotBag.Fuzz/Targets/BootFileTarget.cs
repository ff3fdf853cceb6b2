using HotBag.Shell;

namespace HotBag.Fuzz.Targets;

/// <summary>The boot file "info.json" in the package, read for the configuration's address.</summary>
public sealed class BootFileTarget : TextTarget
{
    public override string Name => "boot";
    public override string Description => "info.json boot files";
    // The JSON tree's stated cost: about 60 bytes per character at the peak; here also the text as a string.
    public override MemoryBudget Budget => new(60 + 2, 1 << 20);
    public override IReadOnlyList<string> SamplePatterns => ["v1/package/StreamingAssets/info.json"];

    public override IEnumerable<string> Tokens => JsonTokens.Concat(["\"AndroidUrl\"", "\"IOSUrl\""]);

    protected override void DecodeText(string text)
    {
        var boot = JsonTree.Parse(text);
        foreach (var key in new[] { "AndroidUrl", "IOSUrl" })
            if (boot.ContainsKey(key)) _ = boot[key].ToString();
    }

    public override bool IsDocumentedError(Exception error) => error is FormatException;
}
