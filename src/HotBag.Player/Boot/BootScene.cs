using HotBag.Engine;
using HotBag.Shell;

namespace HotBag.Player.Boot;

/// <summary>
/// The boot scene: "Camera" (the main camera), "UI" (the canvas), "BrovantSdk" (where the native
/// side sends its answers) and "gamescene" (the module's world root), plus the launch view of the
/// chosen road: the welcome screen, or the developer launch. The welcome screen fills the SDK
/// roles itself; on the developer road the scene fills them when asked, so that SDK flows can be
/// tried while the module is reloaded.
/// </summary>
public static class BootScene
{
    public const string Welcome = "welcome";
    public const string Developer = "developer";

    public static void Load(EngineLoop loop, string road, Reload.LiveReload? reload = null, bool developerSdk = false)
    {
        loop.LoadScene("boot");
        var previous = EngineLoop.Current;
        EngineLoop.Current = loop;
        try
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.backgroundColor = new Color(0.05f, 0.06f, 0.12f);
            var ui = new SceneObject("UI", ui: true);
            ui.AddComponent<Canvas>();
            var sdkObject = new SceneObject(SDKmanager.SdkObjectName);
            if (road == Developer && developerSdk)
            {
                SDKmanager.AttachTo(sdkObject);
                sdkObject.KeepAcrossSceneChanges();
            }
            _ = new SceneObject("gamescene");
            BootViews.Register();
            if (road == Developer) DeveloperView.Build(ui, reload);
            else SceneObject.Instantiate(BuiltinResources.Load<SceneObject>(BootViews.WelcomePath)!, ui.Node);
            ErrorStrip.Of(loop).PlaceOn(loop.Scene);
        }
        finally { EngineLoop.Current = previous; }
    }
}
