namespace HotBag.Engine;

/// <summary>
/// A one-line text entry. A click gives it the focus; typed text goes in, Backspace removes the last
/// character, Ctrl+V pastes from the clipboard, Enter (or a click elsewhere) ends the edit.
/// </summary>
public sealed class InputField : Selectable, IFocusHandler
{
    private const double CaretBlinkSeconds = 0.5;

    public string text = "";
    /// <summary>Shows the text being edited.</summary>
    public Text? textComponent;
    /// <summary>Shown instead while the text is empty.</summary>
    public Text? placeholder;
    /// <summary>Most characters taken; 0 takes any number.</summary>
    public int characterLimit;
    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => text;
        set
        {
            string limited = Limit(value ?? "");
            if (limited == text) return;
            text = limited;
            onValueChanged.Invoke(text);
        }
    }

    public override void OnPointerClick(PointerEvent e)
    {
        if (interactable && SceneObject.Scene is { } scene) scene.Loop.System<UiSystem>().Focus(this);
    }

    public void OnFocus() => IsFocused = true;

    public void OnFocusLost()
    {
        IsFocused = false;
        onEndEdit.Invoke(text);
    }

    public void OnKeys(InputState input)
    {
        if (input.TypedText.Length > 0) Text = text + input.TypedText;
        if (input.WasKeyPressed(Key.Backspace) && text.Length > 0) Text = RemoveLast(text);
        if (input.ControlDown && input.WasKeyPressed(Key.V)) Text = text + SingleLine(Clipboard.GetText());
        if (input.WasKeyPressed(Key.Enter) && SceneObject.Scene is { } scene) scene.Loop.System<UiSystem>().Focus(null);
    }

    protected internal override void FrameTick()
    {
        bool caret = IsFocused && (long)(Time.RealTime / CaretBlinkSeconds) % 2 == 0;
        if (textComponent != null) textComponent!.text = caret ? text + "|" : text;
        if (placeholder != null) placeholder!.SceneObject.SetActive(text.Length == 0 && !IsFocused);
    }

    private string Limit(string value)
    {
        if (characterLimit <= 0) return value;
        var runes = value.EnumerateRunes().Take(characterLimit);
        return string.Concat(runes.Select(r => r.ToString()));
    }

    private static string RemoveLast(string s)
    {
        int cut = s.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(s[cut]) && char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    private static string SingleLine(string s) => s.Replace("\r", "").Replace("\n", " ");
}
