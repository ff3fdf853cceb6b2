using HotBag.Engine;

namespace HotBag.Player.Sdk;

/// <summary>The player's native side on the desktop: the publisher SDK and the WeChat login stand-ins.</summary>
public sealed class SdkStandIn
{
    private SdkStandIn(DesktopPublisherSdk publisher, DesktopWeChatLogin weChat)
    {
        Publisher = publisher;
        WeChat = weChat;
    }

    public DesktopPublisherSdk Publisher { get; }
    public DesktopWeChatLogin WeChat { get; }

    /// <summary>Makes the stand-in the player's current activity.</summary>
    public static SdkStandIn Install(EngineLoop loop, SdkScenario scenario)
    {
        var standIn = new SdkStandIn(new DesktopPublisherSdk(loop, scenario), new DesktopWeChatLogin(loop));
        NativePlayer.CurrentActivity = standIn.Publisher;
        return standIn;
    }
}
