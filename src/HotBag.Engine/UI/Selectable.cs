namespace HotBag.Engine;

/// <summary>
/// Base of the widgets the pointer works: tints its target graphic to show hover, press and
/// disabled states, and takes the pointer while <see cref="interactable"/> is set.
/// </summary>
public abstract class Selectable : Component, IPointerHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalTint = Color.White;
    public Color hoverTint = new(0.92f, 0.92f, 0.92f);
    public Color pressedTint = new(0.75f, 0.75f, 0.75f);
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; private set; }

    public virtual void OnPointerDown(PointerEvent e) => IsPressed = true;
    public virtual void OnPointerUp(PointerEvent e) => IsPressed = false;
    public virtual void OnPointerClick(PointerEvent e) { }

    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    internal void RefreshTint()
    {
        if (targetGraphic == null) return;
        targetGraphic!.Tint = !interactable ? disabledTint : IsPressed ? pressedTint : IsHovered ? hoverTint : normalTint;
    }
}

/// <summary>Fires <see cref="onClick"/> when pressed and released over it.</summary>
public sealed class Button : Selectable
{
    public UiEvent onClick = new();

    public override void OnPointerClick(PointerEvent e) => onClick.Invoke();
}

/// <summary>An on/off switch; shows <see cref="graphic"/> (a check mark) while on.</summary>
public sealed class Toggle : Selectable
{
    public bool isOn;
    public Graphic? graphic;
    public UiEvent<bool> onValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ShowState();
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowState();
    }

    public override void OnPointerClick(PointerEvent e) => IsOn = !isOn;

    protected internal override void Start() => ShowState();

    private void ShowState()
    {
        if (graphic != null) graphic!.SceneObject.SetActive(isOn);
    }
}
