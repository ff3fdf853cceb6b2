namespace HotBag.Engine;

/// <summary>
/// Marks a component that editing tools run while the game is not playing (for example an
/// exporter that a designer triggers on a map laid out in a scene). It changes nothing in a
/// running game: such components usually leave their start and ticks empty.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class RunInEditModeAttribute : Attribute
{
    /// <summary>True when the component type carries the mark (itself or through a base class).</summary>
    public static bool IsOn(Type componentType) => IsDefined(componentType, typeof(RunInEditModeAttribute), inherit: true);
}

/// <summary>A text field that an editing tool shows as a box of several lines rather than one line.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class MultiLineTextAttribute : Attribute;
