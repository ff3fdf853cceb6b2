using System.Numerics;
using HotBag.Engine;

namespace tessinhot.Ui;

/// <summary>The bar over the arena: hit points, wave, map, score, power-ups, and a line for news.</summary>
public sealed class Hud
{
    private readonly Image _hpFill;
    private readonly Text _hp;
    private readonly Text _wave;
    private readonly Text _score;
    private readonly Text _buffs;
    private readonly Text _banner;
    private readonly Text _toast;
    private float _bannerSeconds;
    private float _toastSeconds;

    public Hud(Node ui, Action pause)
    {
        Root = Widgets.Box("Hud", ui, new Vector2(0, 0), Vector2.Zero, new Vector2(0, 0));
        Root.UiNode.Size = new Vector2(1280, 720);
        var top = Widgets.Box("TopBar", ui, new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(1268, 46), new Color(0.05f, 0.06f, 0.1f, 0.78f), 12);
        top.Node.SetParent(Root.Node, false);

        Widgets.Label("HpTitle", top.Node, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(60, 40), "生命", 20, Widgets.Pale, TextAlignment.MiddleLeft);
        var bar = Widgets.Box("HpBar", top.Node, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(220, 20), new Color(0.25f, 0.08f, 0.1f), 6);
        var fill = Widgets.Box("HpFill", bar.Node, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(220, 20), new Color(0.95f, 0.3f, 0.35f), 6);
        _hpFill = fill.GetComponent<Image>()!;
        _hpFill.fillMethod = ImageFill.Horizontal;
        _hp = Widgets.Label("Hp", top.Node, new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(90, 40), "", 20, Color.White, TextAlignment.MiddleLeft);
        _wave = Widgets.Label("Wave", top.Node, new Vector2(0.5f, 0.5f), new Vector2(-20, 0), new Vector2(520, 40), "", 22, Widgets.Gold);
        _score = Widgets.Label("Score", top.Node, new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(260, 40), "", 22, Color.White, TextAlignment.MiddleRight);
        Widgets.Button("PauseButton", top.Node, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(96, 36), "暂停", Widgets.ButtonGrey, pause);
        _buffs = Widgets.Label("Buffs", Root.Node, new Vector2(0, 0), new Vector2(18, 58), new Vector2(500, 30), "", 18, new Color(0.6f, 0.95f, 1f), TextAlignment.MiddleLeft);
        _banner = Widgets.Label("Banner", Root.Node, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(1000, 70), "", 44, Widgets.Gold);
        _toast = Widgets.Label("Toast", Root.Node, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(1100, 36), "", 20, Widgets.Pale);
    }

    public SceneObject Root { get; }
    public string WaveText => _wave.text;
    public string ScoreText => _score.text;

    public void Show(int hp, int maxHp, string wave, int score, string buffs)
    {
        _hpFill.fillAmount = maxHp > 0 ? Math.Clamp(hp / (float)maxHp, 0, 1) : 0;
        _hp.text = $"{hp}/{maxHp}";
        _wave.text = wave;
        _score.text = $"分数 {score}";
        _buffs.text = buffs;
    }

    /// <summary>A big line in the middle of the arena for a few seconds.</summary>
    public void Banner(string text, float seconds = 2.2f)
    {
        _banner.text = text;
        _bannerSeconds = seconds;
    }

    /// <summary>A small line at the bottom for news and rewards.</summary>
    public void Toast(string text, float seconds = 3.5f)
    {
        _toast.text = text;
        _toastSeconds = seconds;
    }

    public void Fade(float delta)
    {
        _bannerSeconds -= delta;
        _toastSeconds -= delta;
        _banner.color = Widgets.Gold.WithAlpha(Math.Clamp(_bannerSeconds * 2, 0, 1));
        _toast.color = Widgets.Pale.WithAlpha(Math.Clamp(_toastSeconds * 2, 0, 1));
    }
}
