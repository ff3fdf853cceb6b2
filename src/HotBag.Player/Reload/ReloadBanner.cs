using HotBag.Engine;

namespace HotBag.Player.Reload;

/// <summary>
/// A strip across the bottom of the screen (the HUD keeps the top) that shows why the last live reload failed, above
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
        var back = UiFactory.Panel(ui.Node, "ReloadBanner", UiPlace.Across(UiAnchor.Bottom, 60, left: 8, right: 8, offsetY: -8),
            new Color(0.25f, 0.02f, 0.04f, 0.92f), corner: 6);
        back.raycastTarget = false;
        var strip = back.SceneObject;
        var text = UiFactory.Label(strip.Node, "Text", UiPlace.Fill(new UiMargins(12, 4, 12, 4)), "", 18, new Color(1f, 0.78f, 0.78f), wrap: true);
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
