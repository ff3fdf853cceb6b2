using System.Numerics;
using HotBag.Engine;
using HotBag.Shell;
using static HotBag.Player.Scenes.ShowcaseWidgets;

namespace HotBag.Player.Boot;

/// <summary>
/// The built-in view templates of the boot scene: the welcome view (nodes "Imagebar",
/// "Textmsg", "Textdian", "Buttonclear") and the server picker "view/View_LoginServer"
/// ("Textmsg", "Button1" to "Button6"). Both are laid out from anchors, so they fit the view
/// size the welcome screen gives them.
/// </summary>
public static class BootViews
{
    public const string WelcomePath = "view/View_Welcome";
    public const string LoginServerPath = "view/View_LoginServer";

    private static readonly Color StatusColor = new(0.93f, 0.94f, 0.98f);
    private static readonly Color ButtonColor = new(0.98f, 0.62f, 0.2f);
    private static readonly Color ButtonText = new(0.12f, 0.08f, 0.02f);

    /// <summary>Registers both templates under their built-in paths.</summary>
    public static void Register()
    {
        BuiltinResources.Register(WelcomePath, Welcome());
        BuiltinResources.Register(LoginServerPath, LoginServer());
    }

    public static SceneObject Welcome()
    {
        var view = ViewRoot("View_Welcome");
        var title = Rect(view.Node, "Title", new(0.5f, 0.34f), new(0.5f, 0.5f), Vector2.Zero, new(500, 56));
        Text(title, "HotBag", 44, new Color(1f, 0.86f, 0.55f));
        var subtitle = Rect(view.Node, "Subtitle", new(0.5f, 0.34f), new(0.5f, 0f), new(0, 34), new(500, 24));
        Text(subtitle, "熱更新遊戲外殼", 16, new Color(0.75f, 0.78f, 0.9f));

        var bar = Rect(view.Node, "Imagebar", new(0.5f, 0.74f), new(0.5f, 0.5f), Vector2.Zero, new(420, 6));
        var barImage = Box(bar, Color.White, 3);
        barImage.sprite = BootArt.Bar();

        Text(Rect(view.Node, "Textmsg", new(0.5f, 0.74f), new(0.5f, 0f), new(0, 12), new(460, 24)), "", 15, StatusColor);
        Text(Rect(view.Node, "Textdian", new(0.5f, 0.74f), new(0.5f, 0f), new(0, 34), new(60, 20)), "", 15, StatusColor);

        var clear = Rect(view.Node, "Buttonclear", new(1, 1), new(1, 1), new(-14, -14), new(110, 30));
        CaptionButton(clear, "清除緩存");
        clear.SetActive(false);

        view.AddComponent<GameWelcome>();
        return view;
    }

    public static SceneObject LoginServer()
    {
        var view = ViewRoot("View_LoginServer");
        Text(Rect(view.Node, "Textmsg", new(0.5f, 0.14f), new(0.5f, 0.5f), Vector2.Zero, new(520, 28)), "请选择开发服务器", 18, StatusColor);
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
            var button = Rect(view.Node, $"Button{i + 1}", new(0.5f, 0.3f), new(column == 0 ? 1 : 0, 0),
                new(column == 0 ? -8 : 8, row * 48), new(250, 38));
            CaptionButton(button, captions[i]);
        }
        view.AddComponent<GameLoginServer>();
        return view;
    }

    private static SceneObject ViewRoot(string name)
    {
        var view = SceneObject.CreateTemplate(name, ui: true);
        view.UiNode.Size = new Vector2(640, 360);
        Box(view, Color.White).sprite = BootArt.Background();
        return view;
    }

    private static Text Text(SceneObject obj, string text, float size, Color color)
    {
        var label = obj.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = TextAlignment.MiddleCenter;
        label.wrap = false;
        return label;
    }

    private static void CaptionButton(SceneObject obj, string caption)
    {
        Box(obj, ButtonColor, 8);
        obj.AddComponent<Button>();
        var size = obj.UiNode.Size;
        Text(Rect(obj.Node, "Caption", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, size), caption, 13, ButtonText);
    }
}
