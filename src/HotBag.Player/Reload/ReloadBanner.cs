using System.Numerics;
using HotBag.Engine;
using static HotBag.Player.Scenes.ShowcaseWidgets;

namespace HotBag.Player.Reload;

/// <summary>
/// A strip across the top of the screen that shows why the last live reload failed, above
/// everything the module draws; hidden while the last reload went well. It is the shell's:
/// made before the module starts, so a reload never sweeps it away.
/// </summary>
public sealed class ReloadBanner
{
    private readonly SceneObject _strip;
    private readonly Text _text;

    private ReloadBanner(SceneObject strip, Text text)
    {
        _strip = strip;
        _text = text;
    }

    /// <summary>The banner on the UI root, hidden; null when the scene has no UI root.</summary>
    public static ReloadBanner? Build(Scene scene)
    {
        if (scene.Find(Shell.ModuleContract.UIRootObject) is not { IsUi: true } ui) return null;
        var strip = Rect(ui.Node, "ReloadBanner", new(0.5f, 0), new(0.5f, 0), new(0, 8), new(1200, 72));
        var back = strip.AddComponent<Image>();
        back.color = new Color(0.25f, 0.02f, 0.04f, 0.92f);
        back.raycastTarget = false;
        var label = Rect(strip.Node, "Text", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1176, 64));
        var text = label.AddComponent<Text>();
        text.fontSize = 18;
        text.color = new Color(1f, 0.78f, 0.78f);
        text.alignment = TextAlignment.MiddleLeft;
        text.raycastTarget = false;
        strip.SetActive(false);
        return new ReloadBanner(strip, text);
    }

    public bool Showing => _strip.ActiveSelf;
    public string Message => _text.text;

    public void Show(string error)
    {
        _text.text = "重新加載失敗：" + error;
        _strip.Node.SiblingIndex = int.MaxValue; // drawn after (above) the module's UI
        _strip.SetActive(true);
    }

    public void Hide() => _strip.SetActive(false);
}
