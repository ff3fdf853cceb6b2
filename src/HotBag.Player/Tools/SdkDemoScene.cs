using HotBag.Engine;
using HotBag.Player.Sdk;
using HotBag.Shell;
using static HotBag.Player.Scenes.ShowcaseWidgets;

namespace HotBag.Player.Tools;

/// <summary>
/// The publisher SDK demo screen: <see cref="PelnoDemo"/> configured with the demo's build
/// settings, one button per SDK request, and the log of every step and result. On the desktop
/// the requests reach the player's stand-in for the native SDK.
/// </summary>
public sealed class SdkDemoScene
{
    /// <summary>The scene object the demo listens on; the native side sends its answers there.</summary>
    public const string ListenerObject = "PelnoDemo";

    private static readonly (string Name, string Caption, Action<PelnoDemo> Run)[] Operations =
    {
        (nameof(PelnoDemo.onLogin), "登录", d => d.onLogin()),
        (nameof(PelnoDemo.onLogout), "登出", d => d.onLogout()),
        (nameof(PelnoDemo.onSwitchAccount), "切换账号", d => d.onSwitchAccount()),
        (nameof(PelnoDemo.onShowAccountCenter), "账号中心", d => d.onShowAccountCenter()),
        (nameof(PelnoDemo.onShareAction), "截图分享", d => d.onShareAction()),
        (nameof(PelnoDemo.onShowBannerAd), "横幅广告", d => d.onShowBannerAd()),
        (nameof(PelnoDemo.onShowRewardedVideoAd), "激励视频", d => d.onShowRewardedVideoAd()),
        (nameof(PelnoDemo.onShowOfferWallAd), "积分墙", d => d.onShowOfferWallAd()),
        (nameof(PelnoDemo.onShowIntersitialAd), "插屏广告", d => d.onShowIntersitialAd()),
    };

    private SdkDemoScene(PelnoDemo demo, IReadOnlyDictionary<string, Button> buttons)
    {
        Demo = demo;
        Buttons = buttons;
    }

    public PelnoDemo Demo { get; }
    /// <summary>The button of each operation, by the operation's name.</summary>
    public IReadOnlyDictionary<string, Button> Buttons { get; }

    /// <summary>The demo's settings file, shipped beside the player.</summary>
    public static string SettingsPath => Path.Combine(AppContext.BaseDirectory, PelnoDemoConfiguration.FileName);

    public static SdkDemoScene Load(EngineLoop loop)
    {
        PelnoDemo.Installed = ReadSettings();
        return ToolScreen.Load(loop, ToolScenes.SdkDemo,
            "发行商 SDK 演示", "每个按钮发出一个 SDK 请求；每一步和每个结果都记在左边（不显示账号和令牌）", Build);
    }

    private static HotBag.BuildSettings ReadSettings()
    {
        if (File.Exists(SettingsPath)) return HotBag.BuildSettings.Load(SettingsPath);
        Log.Warning($"SDK demo: no settings file {SettingsPath}; the demo configuration is empty");
        return HotBag.BuildSettings.Empty;
    }

    private static SdkDemoScene Build(ToolScreen screen)
    {
        var demo = new SceneObject(ListenerObject).AddComponent<PelnoDemo>();
        demo.messageText = ToolScreen.LogBox(screen.Root, "messageText", 28, 104, 760, 588, 16);

        var p = screen.Panel;
        Label(p, "Heading", "PelnoDemo", 28, 20, 400, 40, 28);
        Label(p, "About", "启动时已用演示配置调用 initWithConfig。", 28, 66, 404, 30, 18, MutedText, wrap: true);
        var buttons = new Dictionary<string, Button>();
        for (int i = 0; i < Operations.Length; i++)
        {
            var (name, caption, run) = Operations[i];
            buttons[name] = screen.PanelButton(name, caption, 28 + i % 2 * 208, 112 + i / 2 * 64, 196, () => run(demo), h: 52);
        }
        if (NativePlayer.CurrentActivity is DesktopPublisherSdk standIn)
        {
            Label(p, "StandIn Caption", "桌面替身（模拟手机上的操作）", 28, 440, 404, 30, 18, MutedText);
            screen.PanelButton("DeleteAccount", "在账号中心删除账号", 28, 476, 404, standIn.DeleteAccount, h: 52);
        }
        return new SdkDemoScene(demo, buttons);
    }
}
