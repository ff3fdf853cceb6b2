using System.Numerics;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag.Player.Boot;

/// <summary>
/// The built-in view templates of the boot scene: the welcome view (nodes "Imagebar",
/// "Textmsg", "Textdian", "Buttonclear") and the server picker "view/View_LoginServer"
/// ("Textmsg", "Button1" to "Button6"), each with the failure line "Textfailure" and the retry
/// button "Buttonretry", hidden until a failure shows them. Both are laid out from anchors, so
/// they fit the view size the welcome screen gives them.
/// </summary>
public static class BootViews
{
    public const string WelcomePath = "view/View_Welcome";
    public const string LoginServerPath = "view/View_LoginServer";

    private static readonly Color StatusColor = new(0.93f, 0.94f, 0.98f);
    private static readonly Color ButtonColor = new(0.98f, 0.62f, 0.2f);
    private static readonly Color ButtonText = new(0.12f, 0.08f, 0.02f);
    private static readonly Color FailureColor = new(1f, 0.7f, 0.45f);

    /// <summary>Registers both templates under their built-in paths.</summary>
    public static void Register()
    {
        // Builds both templates afresh on each call, and BootScene.Load makes one call per scene
        // load.
        BuiltinResources.Register(WelcomePath, Welcome());
        BuiltinResources.Register(LoginServerPath, LoginServer());
    }

    /// <summary>
    /// Must stay below ButtonColor and ButtonText: static fields are initialised in textual order,
    /// so placed above them it would copy their default values.
    /// </summary>
    private static readonly UiLook ButtonLook = new() { Button = ButtonColor, ButtonText = ButtonText, ButtonFontSize = 13, Corner = 8 };

    public static SceneObject Welcome()
    {
        var view = ViewRoot("View_Welcome");
        var root = view.Node;
        Text(root, "Title", new UiPlace(new(0.5f, 0.34f), UiAnchor.Center, Vector2.Zero, new(500, 56)), "HotBag", 44, new Color(1f, 0.86f, 0.55f));
        Text(root, "Subtitle", new UiPlace(new(0.5f, 0.34f), UiAnchor.Top, new(0, 34), new(500, 24)), "熱更新遊戲外殼", 16, new Color(0.75f, 0.78f, 0.9f));

        var bar = UiFactory.Panel(root, "Imagebar", new UiPlace(new(0.5f, 0.74f), UiAnchor.Center, Vector2.Zero, new(420, 6)), Color.White, 3);
        bar.sprite = BootArt.Bar();

        Text(root, "Textmsg", new UiPlace(new(0.5f, 0.74f), UiAnchor.Top, new(0, 12), new(460, 24)), "", 15, StatusColor);
        Text(root, "Textdian", new UiPlace(new(0.5f, 0.74f), UiAnchor.Top, new(0, 34), new(60, 20)), "", 15, StatusColor);

        var clear = UiFactory.Button(root, "Buttonclear", UiPlace.At(UiAnchor.BottomRight, new(-14, -14), new(110, 30)), "清除緩存", look: ButtonLook);
        clear.SceneObject.SetActive(false);

        Failure(root, new UiPlace(new(0.5f, 0.74f), UiAnchor.Bottom, new(0, -14), new(520, 22)),
            UiPlace.At(UiAnchor.Bottom, new(0, -14), new(110, 30)), "重試");
        view.AddComponent<GameWelcome>();
        return view;
    }

    public static SceneObject LoginServer()
    {
        var view = ViewRoot("View_LoginServer");
        Text(view.Node, "Textmsg", new UiPlace(new(0.5f, 0.14f), UiAnchor.Center, Vector2.Zero, new(520, 28)), "请选择开发服务器", 18, StatusColor);
        string[] captions =
        {
            "1 远程服 5007 · 正式资源 WW",
            "2 开发服 · 开发资源",
            "3 远程服 5003 · 开发资源",
            "4 远程服 6001 · 开发资源",
            "清除缓存 (clear)",
            "5 远程服 5007 · 正式资源 QOV",
        };
        for (int i = 0; i < captions.Length; i++)
        {
            int column = i % 2, row = i / 2;
            var place = new UiPlace(new(0.5f, 0.24f), new(column == 0 ? 1 : 0, 0), new(column == 0 ? -8 : 8, row * 48), new(250, 38));
            UiFactory.Button(view.Node, $"Button{i + 1}", place, captions[i], look: ButtonLook);
        }
        // The player's own server (--serve), below the pairs; the picker hides it when none runs.
        string embedded = DevelopmentServers.EmbeddedResourceRoot is { } root && Uri.TryCreate(root, UriKind.Absolute, out var url) ? url.Authority : "";
        UiFactory.Button(view.Node, "Button7", new UiPlace(new(0.5f, 0.24f), UiAnchor.Top, new(0, 3 * 48), new(300, 38)),
            "6 本机服务器 " + embedded, look: ButtonLook);
        Failure(view.Node, new UiPlace(new(0.5f, 0.8f), UiAnchor.Center, Vector2.Zero, new(520, 24)),
            new UiPlace(new(0.5f, 0.9f), UiAnchor.Center, Vector2.Zero, new(160, 32)), "重试");
        view.AddComponent<GameLoginServer>();
        return view;
    }

    /// <summary>The view's root, as big as the view size the welcome screen sets (640 × 360 until then).</summary>
    private static SceneObject ViewRoot(string name)
    {
        var view = SceneObject.CreateTemplate(name, ui: true);
        ((UiNode)view.Node).Size = new Vector2(640, 360);
        UiFactory.Fill(view, Color.White).sprite = BootArt.Background();
        return view;
    }

    /// <summary>The failure line and the retry button, both hidden.</summary>
    private static void Failure(Node parent, UiPlace line, UiPlace button, string caption)
    {
        Text(parent, "Textfailure", line, "", 15, FailureColor).SceneObject.SetActive(false);
        UiFactory.Button(parent, "Buttonretry", button, caption, look: ButtonLook).SceneObject.SetActive(false);
    }

    private static Text Text(Node parent, string name, UiPlace place, string text, float size, Color color) =>
        UiFactory.Label(parent, name, place, text, size, color, TextAlignment.MiddleCenter);
}
