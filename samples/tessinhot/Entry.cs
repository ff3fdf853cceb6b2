using HotBag.Engine;

namespace hotfix;

/// <summary>The module's entry points: the shell calls these by name.</summary>
public static class HotFix
{
    private static SceneObject? _ui;
    private static SceneObject? _sceneRoot;

    public static void setUIRoot(SceneObject ui) => _ui = ui;

    public static void setSceneRoot(SceneObject root) => _sceneRoot = root;

    public static void start()
    {
        if (_ui == null || _sceneRoot == null)
        {
            Log.Error("tessinhot: the shell gave no UI root or scene root");
            return;
        }
        tessinhot.Game.Start(_ui, _sceneRoot);
    }

    public static void Update() => tessinhot.Game.Current?.Frame();

    public static void FixedUpdate() => tessinhot.Game.Current?.Step();

    /// <summary>The player is ending (window closed, Ctrl+C, SIGTERM): the progress is saved, so the next start continues from it.</summary>
    public static void beforeQuit() => tessinhot.Game.Current?.Save();

    /// <summary>Live reload: the progress goes through the save store, and the next module's start continues from it.</summary>
    public static string beforeReload()
    {
        tessinhot.Game.Current?.Save();
        return "";
    }
}

/// <summary>Answers of the publisher SDK, forwarded by the shell.</summary>
public static class SDK
{
    /// <summary>The access token on success, "1" on failure, "2" on cancel.</summary>
    public static void login(string token) => tessinhot.Game.Current?.Account.OnLogin(token);

    public static void logout(string text) => tessinhot.Game.Current?.Account.OnLogout();

    /// <summary>A rewarded-video state code (201 opened, 206 rewarded, 202 closed, ...).</summary>
    public static void QOVAD(int code) => tessinhot.Game.Current?.Revive.OnVideoState(code);

    public static void WeChatLoginCallBack(string code) => tessinhot.Game.Current?.Account.OnWeChatCode(code);
}
