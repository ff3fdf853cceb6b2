using System.Numerics;
using HotBag.Engine;
using HotBag.Shell;

namespace hotfix;

/// <summary>The game's entry points: the shell calls these by name, in this order, then every frame.</summary>
public static class HotFix
{
    private static SceneObject? _ui;
    private static SceneObject? _world;
    private static SceneObject? _logo;
    private static bool _framed;

    public static void setUIRoot(SceneObject ui) => _ui = ui;

    public static void setSceneRoot(SceneObject root) => _world = root;

    public static void start()
    {
        // Bundles are named after their content folder; objects after their file.
        if (RES.LoadTemplate("game", "Logo") is not SceneObject template || _world == null)
        {
            Log.Error("MyGame: the template game/Logo is missing");
            return;
        }
        _logo = SceneObject.Instantiate(template, _world.Node);
        if (_ui != null) Title(_ui.Node, "MyGame");
        Log.Info("MyGame: started");
    }

    public static void Update()
    {
        if (!_framed)
        {
            _framed = true;
            Log.Info("MyGame: first frame");
        }
        if (_logo != null) _logo.Node.LocalRotation += 45 * Time.Delta;
        // Ask the SDK for a login with a tap; the answer arrives in SDK.login.
        if (Input.WasMousePressed(MouseButton.Left) && SDKmanager.Instance?.SDK is { } account) account.login();
    }

    public static void FixedUpdate() { }

    /// <summary>A line of text at the top centre of the screen.</summary>
    private static void Title(Node ui, string line)
    {
        var title = new SceneObject("Title", ui: true);
        title.Node.SetParent(ui, keepWorldPosition: false);
        var rect = title.UiNode;
        rect.Anchor = rect.Pivot = new Vector2(0.5f, 0);
        rect.Size = new Vector2(600, 60);
        rect.LocalPosition = new Vector2(0, 24);
        var text = title.AddComponent<Text>();
        text.text = line;
        text.fontSize = 40;
        text.color = Color.White;
        text.alignment = TextAlignment.MiddleCenter;
    }
}
