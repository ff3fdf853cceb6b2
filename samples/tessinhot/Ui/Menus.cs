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
    private int _buttons;

    public MenuPanel(string name, Node ui, string title, Color accent)
    {
        Root = Widgets.Box(name, ui, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000, 4000), new Color(0.01f, 0.01f, 0.04f, 0.62f));
        var card = Widgets.Box("Card", Root.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 470), Widgets.Panel, 18);
        _card = card.Node;
        Widgets.Box("Accent", _card, new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(460, 8), accent, 4);
        _title = Widgets.Label("Title", _card, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(420, 56), title, 40, accent);
        _body = Widgets.Label("Body", _card, new Vector2(0.5f, 0), new Vector2(0, 88), new Vector2(420, 60), "", 20, Widgets.Pale);
        _body.wrap = true;
        _status = Widgets.Label("Status", _card, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(420, 28), "", 17, new Color(0.7f, 0.8f, 1f));
        Root.SetActive(false);
    }

    public SceneObject Root { get; }
    public bool Visible => Root.ActiveSelf;

    public Button AddButton(string name, string text, Color color, Action onClick)
    {
        var button = Widgets.Button(name, _card, new Vector2(0.5f, 0), new Vector2(0, 160 + _buttons * 64), new Vector2(320, 52), text, color, onClick);
        _buttons++;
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
