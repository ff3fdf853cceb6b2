using System.Diagnostics.CodeAnalysis;
using HotBag.Engine;

namespace pelnosdk;

/// <summary>
/// The game's one road to the publisher's native SDK. Every request is one-way and forwards
/// unchanged to <see cref="PelnoSDKImp"/>; answers arrive later as messages to the listener
/// registered with <see cref="setListener"/>.
/// </summary>
[SuppressMessage("Performance", "CA1822", Justification = "Modules call the SDK on its instance (getInstance().login()).")]
public sealed class PelnoSDK
{

    private static PelnoSDK? _instance;

    private PelnoSDK() { }

    /// <summary>The SDK of the current host state (<c>_instance</c> in the process's own), made on first use.</summary>
    public static PelnoSDK getInstance() => HostState.Single(ref _instance) ??= new PelnoSDK();

    /// <summary>
    /// Looked up on each call, not kept, so a change to PelnoSDKImp._instance takes effect with the
    /// next request.
    /// </summary>
    private static PelnoSDKImp Imp => PelnoSDKImp.getInstance();

    public void setListener(PelnoSDKListener listener) => Imp.setListener(listener);
    public void initWithConfig(PelnoConfig? project) => Imp.initWithConfig(project);
    public void login() => Imp.login();
    public void logout() => Imp.logout();
    public void switchHistoryLogin() => Imp.switchHistoryLogin();
    public void showAccountCenter() => Imp.showAccountCenter();
    public void share(PelnoShareInfo? shareInfo) => Imp.share(shareInfo);
    public void setLogoWithName(string logoName) => Imp.setLogoWithName(logoName);
    public void getBindState() => Imp.getBindState();
    public void logEvent(string eventName, Dictionary<string, string>? paramter) => Imp.logEvent(eventName, paramter);
    public void sendAdjustEvent(string eventName, Dictionary<string, string>? paramter) => Imp.sendAdjustEvent(eventName, paramter);
    public void sendFacebookEvent(string eventName, Dictionary<string, string>? paramter) => Imp.sendFacebookEvent(eventName, paramter);
    public void sendFirebaseEvent(string eventName, Dictionary<string, string>? paramter) => Imp.sendFirebaseEvent(eventName, paramter);
    public void sendTiktokEvent(string eventName, Dictionary<string, string>? paramter) => Imp.sendTiktokEvent(eventName, paramter);
    public void showBanner(string placementName) => Imp.showBanner(placementName);
    public void showRewardedVideo() => Imp.showRewardedVideo();
    public void showOfferWall() => Imp.showOfferWall();
    public void showInterstitial() => Imp.showInterstitial();
    /// <summary>
    /// Answers at once from a constant, so it needs neither an activity nor a listener.
    /// </summary>
    public string getPelnoSDKBridgeVersion() => Imp.getPelnoSDKBridgeVersion();
}
