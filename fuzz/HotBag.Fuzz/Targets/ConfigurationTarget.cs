using HotBag.Shell;

namespace HotBag.Fuzz.Targets;

/// <summary>The remote configuration, parsed and applied to the shared settings as the welcome screen does.</summary>
public sealed class ConfigurationTarget : TextTarget
{
    public override string Name => "configuration";
    public override string Description => "remote configurations";
    // The JSON tree's stated cost: about 60 bytes per character at the peak; here also the text as a string.
    public override MemoryBudget Budget => new(60 + 2, 1 << 20);
    public override IReadOnlyList<string> SamplePatterns => ["v*/server/config.json"];

    public override IEnumerable<string> Tokens => JsonTokens.Concat(
        ["\"version\"", "\"serverUrl\"", "\"resUrl\"", "\"newAppUrl\"", "\"openDebug\"", "\"audit\"", "\"channel\""]);

    protected override void DecodeText(string text) => GameCommon.setConfig(JsonTree.Parse(text));

    public override bool IsDocumentedError(Exception error) => error is FormatException;
}
