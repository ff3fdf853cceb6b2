using pelnosdk;

namespace HotBag.Fuzz.Targets;

/// <summary>A callback message from the native SDK, read and asked for the members its handlers read.</summary>
public sealed class SdkMessageTarget : TextTarget
{
    public override string Name => "sdk-message";
    public override string Description => "SDK callback messages";
    // The stated cost: the reader's document (the text's UTF-8 size plus 12 bytes per value, a
    // value per two characters at most) and a key and a value text per member.
    public override MemoryBudget Budget => new(1 + 6 + 4 + 2, 1 << 20);

    public override IEnumerable<string> Tokens => JsonTokens.Concat(["\"uid\"", "\"code\"", "\"success\"", "\"data\"", "\"msg\""]);

    protected override void DecodeText(string text)
    {
        // An unreadable message is logged and gives null: that is its documented refusal.
        if (PelnoMessage.Read("fuzz", text) is not { } message) return;
        _ = message.Text("uid");
        _ = message.Integer("code");
        _ = message.Boolean("success");
    }

    public override bool IsDocumentedError(Exception error) => false;

    public override IEnumerable<(string Name, byte[] Bytes)> MadeSeeds()
    {
        yield return ("login.json", """{"code":0,"uid":"10086","token":"t-1","success":true,"extra":{"a":[1,2]}}"""u8.ToArray());
        yield return ("ad.json", """{"state":3,"data":{"reward":true,"count":2},"code":"7"}"""u8.ToArray());
    }
}
