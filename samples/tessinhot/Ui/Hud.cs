using System.Numerics;
using HotBag.Engine;

namespace tessinhot.Ui;

/// <summary>
/// The bar over the arena: hit points, wave, map, score, power-ups, and a line for news. The bar
/// spans the top edge; hit points hold to its left end, score and pause to its right end, the
/// wave fills what lies between, and the news line spans the bottom edge, so every part stays on
/// screen at any aspect ratio.
/// </summary>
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
        Root = UiFactory.Rect(ui, "Hud", UiPlace.Fill());
        var top = UiFactory.Panel(Root.Node, "TopBar", UiPlace.Across(UiAnchor.Top, 46, left: 6, right: 6, offsetY: 6),
            new Color(0.05f, 0.06f, 0.1f, 0.78f), 12).Node;

        Widgets.Label(top, "HpTitle", UiPlace.At(UiAnchor.Left, new(14, 0), new(60, 40)), "生命", 20, Widgets.Pale, TextAlignment.MiddleLeft);
        var bar = UiFactory.Panel(top, "HpBar", UiPlace.At(UiAnchor.Left, new(70, 0), new(220, 20)), new Color(0.25f, 0.08f, 0.1f), 6);
        _hpFill = UiFactory.Panel(bar.Node, "HpFill", UiPlace.Fill(), new Color(0.95f, 0.3f, 0.35f), 6);
        _hpFill.fillMethod = ImageFill.Horizontal;
        _hp = Widgets.Label(top, "Hp", UiPlace.At(UiAnchor.Left, new(300, 0), new(90, 40)), "", 20, Color.White, TextAlignment.MiddleLeft);
        // Between the hit points (to 390) and the score (from 380 before the right end).
        _wave = Widgets.Label(top, "Wave", UiPlace.Across(UiAnchor.Center, 40, left: 400, right: 390), "", 22, Widgets.Gold);
        _score = Widgets.Label(top, "Score", UiPlace.At(UiAnchor.Right, new(-120, 0), new(260, 40)), "", 22, Color.White, TextAlignment.MiddleRight);
        Widgets.Button(top, "PauseButton", UiPlace.At(UiAnchor.Right, new(-8, 0), new(96, 36)), "暂停", Widgets.ButtonGrey, pause);
        _buffs = Widgets.Label(Root.Node, "Buffs", UiPlace.TopLeft(18, 58, 500, 30), "", 18, new Color(0.6f, 0.95f, 1f), TextAlignment.MiddleLeft);
        _banner = Widgets.Label(Root.Node, "Banner", UiPlace.At(UiAnchor.Top, new(0, 140), new(1000, 70)), "", 44, Widgets.Gold);
        _toast = Widgets.Label(Root.Node, "Toast", UiPlace.Across(UiAnchor.Bottom, 36, left: 40, right: 40, offsetY: -24), "", 20, Widgets.Pale);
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
