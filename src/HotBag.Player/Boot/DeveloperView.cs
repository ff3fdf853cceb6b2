using System.Numerics;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag.Player.Boot;

/// <summary>The developer scene: starts the developer launch at once and shows its progress code.</summary>
public sealed class DeveloperView : Component
{
    private static readonly string[] Meanings = { "未開始", "編輯器直接加載", "等待資源同步", "加載腳本模塊", "腳本模塊已啟動" };

    public GameStart? Launch;
    public Text? Status;

    /// <param name="reload">The watched folders, when live reload is on: the module and the bundles come from them.</param>
    public static void Build(SceneObject ui, Reload.LiveReload? reload)
    {
        var view = UiFactory.Rect(ui.Node, "View_Developer", UiPlace.At(UiAnchor.Center, Vector2.Zero, new(640, 360)));
        var status = UiFactory.Label(view.Node, "Textmsg", new UiPlace(new(0.5f, 0.1f), UiAnchor.Center, Vector2.Zero, new(600, 28)),
            "", 16, new Color(0.9f, 0.92f, 0.98f), TextAlignment.MiddleCenter);
        var developer = view.AddComponent<DeveloperView>();
        developer.Launch = new SceneObject("GameStart").AddComponent<GameStart>();
        developer.Launch.moduleDirectory = reload?.ModuleFolder;
        if (reload?.Content is { } content) developer.Launch.bundleDirectory = () => content.Current;
        developer.Status = status;
    }

    protected override void Start() => Launch!.startup();

    protected override void FrameTick()
    {
        if (Launch == null || Status == null) return;
        int state = Launch.state;
        Status.text = $"開發者啟動：{state} {(state >= 0 && state < Meanings.Length ? Meanings[state] : "")}";
    }
}
