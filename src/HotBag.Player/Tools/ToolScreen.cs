using System.Numerics;
using HotBag.Engine;
using static HotBag.Player.Scenes.ShowcaseWidgets;

namespace HotBag.Player.Tools;

/// <summary>
/// The frame every developer tool screen shares: a new scene with a main camera, a canvas that
/// shows a 1280 × 720 layout whole at any window size, a title with a line of help, and a side
/// panel for the controls.
/// </summary>
internal sealed class ToolScreen
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);
    public const float PanelWidth = 460;

    private ToolScreen(Camera camera, Canvas canvas, Node panel)
    {
        Camera = camera;
        Canvas = canvas;
        Panel = panel;
    }

    public Camera Camera { get; }
    public Canvas Canvas { get; }
    public Node Root => Canvas.Node;
    /// <summary>The right-hand panel, <see cref="PanelWidth"/> wide, below the title.</summary>
    public Node Panel { get; }

    /// <summary>Replaces the loop's scene and builds the frame in it; <paramref name="build"/> fills it.
    /// The loop is the current one while it runs, so new objects land in the new scene.</summary>
    public static T Load<T>(EngineLoop loop, string sceneName, string title, string help, Func<ToolScreen, T> build)
    {
        loop.LoadScene(sceneName);
        var previous = EngineLoop.Current;
        EngineLoop.Current = loop;
        try
        {
            var camera = new SceneObject("Main Camera").AddComponent<Camera>();
            camera.orthographicSize = 3.6f;
            camera.backgroundColor = new Color(0.11f, 0.13f, 0.19f);

            // The whole reference layout shows at any window size and aspect ratio; a wider or
            // taller window gains room to the right of or below it.
            var canvasObject = new SceneObject("UI", ui: true);
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.ScaleToShow(ReferenceSize);
            var root = canvasObject.Node;
            Label(root, "Title", title, 28, 14, 780, 48, 34);
            Label(root, "Help", help, 30, 60, 780, 28, 17, MutedText);
            var panel = UiFactory.Panel(root, "Panel", UiPlace.At(UiAnchor.TopRight, new(-20, 20), new(PanelWidth, 680)), PanelColor, 16);
            return build(new ToolScreen(camera, canvas, panel.Node));
        }
        finally { EngineLoop.Current = previous; }
    }

    /// <summary>A panel button that runs <paramref name="click"/>.</summary>
    public Button PanelButton(string name, string caption, float x, float y, float w, UiAction click, float h = 48)
    {
        var button = Button(Panel, name, caption, x, y, w, h, fontSize: 20);
        button.onClick.AddListener(click);
        return button;
    }

    /// <summary>A framed log whose newest lines stay in sight; it scrolls by whole lines (<see cref="LogView"/>).</summary>
    public static Text LogBox(Node parent, string name, float x, float y, float w, float h, float fontSize = 17) =>
        UiFactory.LogBox(parent, name, UiPlace.TopLeft(x, y, w, h), fontSize, Look);
}
