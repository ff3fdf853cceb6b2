using System.Numerics;
using HotBag.Engine;

namespace HotBag.Player.Sdk;

/// <summary>
/// A small panel in the top-right corner of the player for what only a phone user could do:
/// finish a WeChat login, or delete the account in the account centre. It stays across scene changes.
/// </summary>
public static class SdkPanel
{
    public const string ObjectName = "DesktopSdkPanel";
    private static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.86f);
    private static readonly Color ButtonColor = new(0.2f, 0.65f, 0.35f);
    private static readonly Color CaptionColor = new(0.96f, 0.97f, 0.98f);

    public static SceneObject Build(SdkStandIn standIn)
    {
        ArgumentNullException.ThrowIfNull(standIn);
        var root = new SceneObject(ObjectName, ui: true);
        root.AddComponent<Canvas>().sortOrder = 1000;
        root.KeepAcrossSceneChanges();
        var panel = Place(root.Node, "Panel", new(-12, 12), new(196, 112));
        panel.AddComponent<Image>().color = PanelColor;
        AddButton(panel.Node, "WeChatLogin", "微信登录", 12, () => standIn.WeChat.Fire());
        AddButton(panel.Node, "DeleteAccount", "删除账号", 62, standIn.Publisher.DeleteAccount);
        return root;
    }

    private static SceneObject Place(Node parent, string name, Vector2 position, Vector2 size, bool fromTopRight = true)
    {
        var obj = new SceneObject(name, ui: true);
        obj.Node.SetParent(parent, keepWorldPosition: false);
        var node = obj.UiNode;
        node.Anchor = fromTopRight ? new Vector2(1, 0) : Vector2.Zero;
        node.Pivot = node.Anchor;
        node.LocalPosition = position;
        node.Size = size;
        return obj;
    }

    private static void AddButton(Node panel, string name, string caption, float y, UiAction click)
    {
        var obj = Place(panel, name, new(12, y), new(172, 38), fromTopRight: false);
        var image = obj.AddComponent<Image>();
        image.color = ButtonColor;
        image.cornerRadius = 8;
        var button = obj.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(click);
        var label = Place(obj.Node, "Label", Vector2.Zero, new(172, 38), fromTopRight: false).AddComponent<Text>();
        label.text = caption;
        label.fontSize = 22;
        label.color = CaptionColor;
        label.alignment = TextAlignment.MiddleCenter;
    }
}
