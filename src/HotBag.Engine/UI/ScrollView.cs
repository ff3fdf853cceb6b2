using System.Numerics;

namespace HotBag.Engine;

/// <summary>
/// A viewport over a taller content node that the user scrolls vertically by dragging or with the
/// wheel. The content hangs from the viewport's top edge; parts outside the viewport are hidden.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler, IUiClipper
{
    public UiNode? content;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    /// <summary>How far the content is scrolled, in canvas units from the top.</summary>
    public float offset;
    public UiEvent<float> onValueChanged = new();

    public bool ClipsChildren => enabled;

    /// <summary>Largest offset: content height minus viewport height.</summary>
    public float MaxOffset => content is null || SceneObject.Node is not UiNode view ? 0 : MathF.Max(0, content.Size.Y - view.Size.Y);

    /// <summary>Scroll position from 1 (top) to 0 (bottom).</summary>
    public float VerticalPosition
    {
        get => MaxOffset <= 0 ? 1 : 1 - offset / MaxOffset;
        set => ScrollTo((1 - Math.Clamp(value, 0, 1)) * MaxOffset);
    }

    public void OnDrag(PointerEvent e) => ScrollTo(offset - e.Delta.Y / UiLayout.ScaleOf(Node));

    public void OnScroll(float delta) => ScrollTo(offset - delta * scrollSensitivity);

    public void ScrollTo(float newOffset)
    {
        float clamped = Math.Clamp(newOffset, 0, MaxOffset);
        bool changed = clamped != offset;
        offset = clamped;
        Place();
        if (changed) onValueChanged.Invoke(VerticalPosition);
    }

    protected internal override void Start() => Place();

    protected internal override void FrameTick()
    {
        // Content may have grown or shrunk since the last frame.
        offset = Math.Clamp(offset, 0, MaxOffset);
        Place();
    }

    private void Place()
    {
        if (content is null) return;
        content.Anchor = new Vector2(0.5f, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.LocalPosition = new Vector2(content.LocalPosition.X, -offset);
    }
}
