namespace HotBag.Engine;

/// <summary>A section heading that an editing tool shows above this field and the ones after it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class HeadingAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

/// <summary>A short explanation of one field that an editing tool shows when the field is pointed at.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class HintAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}
