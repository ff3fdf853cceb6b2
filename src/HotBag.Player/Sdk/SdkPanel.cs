using System.Numerics;
using HotBag.Engine;

namespace HotBag.Player.Sdk;

/// <summary>
/// A small panel at the middle of the player's right edge for what only a phone user could do:
/// finish a WeChat login, or delete the account in the account centre. It keeps clear of the
/// corners and the top and bottom edges, where games put their score, pause button and news,
/// and stays across scene changes.
/// </summary>
public static class SdkPanel
{
    public const string ObjectName = "DesktopSdkPanel";
    /// <summary>The panel scales with the screen as a layout of this size shown whole would.</summary>
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    private static readonly UiLook Look = new()
    {
        Panel = new Color(0.08f, 0.1f, 0.14f, 0.86f),
        Button = new Color(0.2f, 0.65f, 0.35f),
        ButtonText = new Color(0.96f, 0.97f, 0.98f),
        ButtonFontSize = 22,
        Corner = 8,
    };

    public static SceneObject Build(SdkStandIn standIn)
    {
        ArgumentNullException.ThrowIfNull(standIn);
        var root = new SceneObject(ObjectName, ui: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortOrder = 1000;
        canvas.ScaleToShow(ReferenceSize);
        root.KeepAcrossSceneChanges();
        var panel = UiFactory.Panel(root.Node, "Panel", UiPlace.At(UiAnchor.Right, new(-12, 0), new(196, 112)), Look.Panel).Node;
        UiFactory.Button(panel, "WeChatLogin", UiPlace.Across(UiAnchor.Top, 38, 12, 12, offsetY: 12), "微信登录", () => standIn.WeChat.Fire(), Look);
        UiFactory.Button(panel, "DeleteAccount", UiPlace.Across(UiAnchor.Top, 38, 12, 12, offsetY: 62), "删除账号", standIn.Publisher.DeleteAccount, Look);
        return root;
    }
}
