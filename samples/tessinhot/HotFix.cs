/*
 * Puts a greeting and a running counter line on the shell's UI root, and turns the SDK's answers
 * into short messages. setUIRoot has to come before start: without a root, start only shows its
 * message, _ticks stays null, and Update goes on counting without showing anything. FixedUpdate
 * only raises the count that the next Update prints.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Shell;

namespace hotfix;

/// <summary>The module's entry points: the shell calls these by name.</summary>
public static class HotFix
{
    private static SceneObject? _ui;
    private static Text? _ticks;
    private static int _frames;
    private static int _fixedSteps;

    public static void setUIRoot(SceneObject ui) => _ui = ui;

    public static void setSceneRoot(SceneObject root) { }

    public static void start()
    {
        GameCommon.showmsg("tessinhot: start");
        if (_ui == null) return;
        // The fallback stands in only when the asset is null; a file of nothing but blanks trims
        // to an empty greeting.
        var greeting = RES.LoadTextAssets("ui", "greeting")?.Text.Trim() ?? "（沒有找到問候語）";
        Label("Greeting", "tessinhot 已啟動 · " + greeting, 0.42f, 22, new Color(1f, 0.86f, 0.55f));
        _ticks = Label("Ticks", "", 0.56f, 14, new Color(0.8f, 0.84f, 0.95f));
    }

    public static void Update()
    {
        _frames++;
        if (_ticks != null) _ticks.text = $"幀 {_frames} · 固定步 {_fixedSteps} · 遊戲時間 {Time.Now:0.0} 秒";
    }

    public static void FixedUpdate() => _fixedSteps++;

    /// <summary>
    /// Needs _ui to be set, which start checks before its first call.
    /// </summary>
    private static Text Label(string name, string text, float anchorY, float size, Color color)
    {
        var obj = new SceneObject(name, ui: true);
        obj.Node.SetParent(_ui!.Node, keepWorldPosition: false);
        var rect = obj.UiNode!;
        rect.Anchor = new Vector2(0.5f, anchorY);
        rect.Size = new Vector2(600, 40);
        var label = obj.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = TextAlignment.MiddleCenter;
        return label;
    }
}

/// <summary>Answers of the publisher SDK, forwarded by the shell.</summary>
public static class SDK
{
    /// <summary>
    /// Only "1" and "2" are repeated in the message; any other token gives the fixed text, so its
    /// value is not shown.
    /// </summary>
    public static void login(string token) => GameCommon.showmsg(token is "1" or "2" ? "tessinhot: login " + token : "tessinhot: logged in");
    public static void logout(string text) => GameCommon.showmsg("tessinhot: logged out");
    public static void QOVAD(string code) => GameCommon.showmsg("tessinhot: ad " + code);
    public static void WeChatLoginCallBack(string code) => GameCommon.showmsg("tessinhot: WeChat login answered");
}
