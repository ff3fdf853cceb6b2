namespace HotBag.Engine;

/// <summary>
/// How the native side answers: a named message with one text argument for the components
/// of a named scene object. Safe to call from any thread; delivery happens on the loop's
/// main thread between frames, and a message for an object that is not there is dropped
/// with a warning.
/// </summary>
public sealed class NativeMessages
{
    private readonly EngineLoop _loop;

    public NativeMessages(EngineLoop loop) => _loop = loop ?? throw new ArgumentNullException(nameof(loop));

    public void Send(string objectName, string messageName, string text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(messageName);
        _loop.PostMessage(objectName, messageName, text ?? "");
    }
}
