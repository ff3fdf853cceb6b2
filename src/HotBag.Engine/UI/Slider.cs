/*
 * Turns a pointer's horizontal position into a value and shows that value through a fill image and
 * a knob. A press or drag becomes a fraction of the slider's screen width, NormalizedValue maps it
 * into the range, and Set rounds, clamps, stores and redraws before it notifies listeners.
 * Assigning the value field directly bypasses those steps.
 */
using System.Numerics;

namespace HotBag.Engine;

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the slider.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public float value;
    public bool wholeNumbers;
    /// <summary>Image filled horizontally up to the value.</summary>
    public Image? fill;
    /// <summary>Knob placed at the value along the slider.</summary>
    public UiNode? handle;
    public UiEvent<float> onValueChanged = new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero; a reversed one works too, so 10
        // to 0 at value 5 gives 0.5.
        get => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEvent e) => SetFromPointer(e.Position);

    protected internal override void Start() => ShowValue();

    private void SetFromPointer(Vector2 position)
    {
        if (!interactable || SceneObject.Node is not UiNode node) return;
        var rect = UiLayout.ScreenRect(node);
        if (rect.Width > 0) NormalizedValue = (position.X - rect.X) / rect.Width;
    }

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so reversed limits are put in
        // order first.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        // Ties round to even, so 2.5 becomes 2.
        v = Math.Clamp(wholeNumbers ? MathF.Round(v) : v, lo, hi);
        bool changed = v != value;
        value = v;
        ShowValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private void ShowValue()
    {
        float t = Math.Clamp(NormalizedValue, 0, 1);
        if (fill != null)
        {
            fill!.fillMethod = ImageFill.Horizontal;
            fill.fillAmount = t;
        }
        if (handle is not null) handle.Anchor = new Vector2(t, handle.Anchor.Y);
    }
}
