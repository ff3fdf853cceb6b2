using System.Numerics;

namespace HotBag.Engine;

/// <summary>A pointer (the mouse, or a finger) acting on a widget.</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 PressPosition, Vector2 Delta);

/// <summary>A component that reacts to pointers over its object or its children's graphics.</summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e) { }
    void OnPointerUp(PointerEvent e) { }
    /// <summary>Pressed and released over the same handler.</summary>
    void OnPointerClick(PointerEvent e) { }
}

/// <summary>A component that follows a pressed pointer as it moves (sliders, scroll views).</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

/// <summary>A component that takes the mouse wheel.</summary>
public interface IScrollHandler
{
    void OnScroll(float delta);
}

/// <summary>A component that takes keys and typed text while it has the focus.</summary>
public interface IFocusHandler
{
    void OnFocus() { }
    void OnFocusLost() { }
    void OnKeys(InputState input);
}

/// <summary>A component that hides the parts of its children outside its rectangle.</summary>
public interface IUiClipper
{
    bool ClipsChildren { get; }
}
