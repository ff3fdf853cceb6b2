namespace HotBag.Engine;

/// <summary>Marks a non-public field whose value a template copy and a bundle keep.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SaveFieldAttribute : Attribute { }

/// <summary>Marks a public field that a template copy and a bundle leave out.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSavedAttribute : Attribute { }
