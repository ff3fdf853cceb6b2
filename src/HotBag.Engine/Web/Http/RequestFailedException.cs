namespace HotBag.Engine.Http;

/// <summary>A failure whose kind the web layer knows where it happens; its message says it in plain words, without the URL.</summary>
internal sealed class RequestFailedException(WebFailure kind, string message, bool? transient = null) : IOException(message)
{
    public WebFailure Kind { get; } = kind;
    /// <summary>Set where the kind alone does not tell (a lookup the resolver asked to try again).</summary>
    public bool? Transient { get; } = transient;
}
