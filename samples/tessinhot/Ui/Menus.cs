/*
 * Builds a card of texts and buttons once, hidden, and then reuses it. The constructor lays out
 * the fixed texts, AddButton stacks buttons below them, and Show and Hide switch the whole tree
 * through Root. A title outlasts hiding, but Show replaces the body and blanks the status, so
 * Status has to be called after Show for its text to be seen.
 */
using System.Numerics;
using HotBag.Engine;

namespace tessinhot.Ui;

/// <summary>A card over a dimmed screen with a title, a line of text and a column of buttons.</summary>
public sealed class MenuPanel
{
    private readonly Text _title;
    private readonly Text _body;
    private readonly Text _status;
    private readonly Node _card;
    /// <summary>
    /// Buttons added so far, which is also the next button's slot; it only grows.
    /// </summary>
    private int _buttons;
    private const float CardHeight = 470;

    public MenuPanel(string name, Node ui, string title, Color accent)
    {
        Root = UiFactory.Panel(ui, name, UiPlace.Fill(), new Color(0.01f, 0.01f, 0.04f, 0.62f)).SceneObject;
        _card = UiFactory.Panel(Root.Node, "Card", UiPlace.At(UiAnchor.Center, Vector2.Zero, new(460, CardHeight)), Widgets.Panel, 18).Node;
        UiFactory.Panel(_card, "Accent", UiPlace.Across(UiAnchor.Top, 8), accent, 4);
        _title = Widgets.Label(_card, "Title", UiPlace.At(UiAnchor.Top, new(0, 26), new(420, 56)), title, 40, accent);
        _body = Widgets.Label(_card, "Body", UiPlace.At(UiAnchor.Top, new(0, 88), new(420, 60)), "", 20, Widgets.Pale);
        _body.wrap = true;
        _status = Widgets.Label(_card, "Status", UiPlace.At(UiAnchor.Bottom, new(0, -14), new(420, 28)), "", 17, new Color(0.7f, 0.8f, 1f));
        Root.SetActive(false);
    }

    public SceneObject Root { get; }
    public bool Visible => Root.ActiveSelf;

    public Button AddButton(string name, string text, Color color, Action onClick)
    {
        // The body ends at 88 + 60 = 148, so slots start at 160; a step of 64 leaves 12 between
        // 52-high buttons.
        var button = Widgets.Button(_card, name, UiPlace.At(UiAnchor.Top, new(0, 160 + _buttons * 64), new(320, 52)), text, color, onClick);
        _buttons++;
        // The card grows past four buttons, keeping the status line below the last one.
        var card = (UiNode)_card;
        // The count already includes the new button: four need 160 + 256 + 54 = 470, exactly
        // CardHeight, and five need 534.
        card.Size = new Vector2(card.Size.X, Math.Max(CardHeight, 160 + _buttons * 64 + 54));
        return button;
    }

    public void Show(string body)
    {
        _body.text = body;
        _status.text = "";
        Root.SetActive(true);
    }

    public void Hide() => Root.SetActive(false);

    public void Status(string text) => _status.text = text;

    public void Title(string text) => _title.text = text;
}
