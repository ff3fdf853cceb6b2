using HotBag.Engine;

namespace pelnosdk;

/// <summary>
/// Calls the native SDK's methods by name on the player's current activity. The activity is
/// taken once, when the single instance is made, and never looked up again: without one,
/// <see cref="setListener"/> logs its error and every other call raises
/// <see cref="MissingNativeObjectException"/>. Every call is one-way.
/// </summary>
public sealed class PelnoSDKAndroidBridge
{
    private static PelnoSDKAndroidBridge? instance;
    private readonly INativeObject? ao;

    private PelnoSDKAndroidBridge() => ao = NativePlayer.CurrentActivity;

    /// <summary>The bridge of the current host state (<c>instance</c> in the process's own), made on first use.</summary>
    public static PelnoSDKAndroidBridge getInstance() => HostState.Single(ref instance) ??= new PelnoSDKAndroidBridge();

    /// <summary>Drops the single instance so the next <see cref="getInstance"/> takes the activity again (tests only).</summary>
    internal static void ForgetInstance() => HostState.Single(ref instance) = null;

    /// <summary>True when a native object was obtained.</summary>
    public bool HasNativeObject => ao is not null;

    public void setListener(string listenerObjectName)
    {
        Log.Write(LogLevel.Info, "sdk", "listener object is " + listenerObjectName);
        if (ao is null)
        {
            Log.Write(LogLevel.Error, "sdk", "setListener error, current activity is null");
            return;
        }
        ao.Call("requestPelnoSDKSetListener", listenerObjectName);
    }

    public void initWithConfig(string configJson) => Call("pelnoRequestInitWithConfig", configJson);
    public void login() => Call("pelnoRequestLogin");
    public void logout() => Call("pelnoRequestLogout");
    public void switchHistoryLogin() => Call("pelnoRequestSwitchHistoryLogin");
    public void showAccountCenter() => Call("pelnoRequestShowAccountCenter");
    public void share(string shareJson) => Call("pelnoRequestShare", shareJson);
    public void setLogoWithName(string logoName) => Call("pelnoRequestSetLogoWithName", logoName);
    public void getBindState() => Call("pelnoRequestGetBindState");
    public void sendAdjustEvent(string eventName, string parametersJson) => Call("pelnoRequestSendAdjustEvent", eventName, parametersJson);
    public void sendFacebookEvent(string eventName, string parametersJson) => Call("pelnoRequestSendFacebookEvent", eventName, parametersJson);
    public void sendFirebaseEvent(string eventName, string parametersJson) => Call("pelnoRequestSendFirebaseEvent", eventName, parametersJson);
    public void sendTiktokEvent(string eventName, string parametersJson) => Call("pelnoRequestSendTiktokEvent", eventName, parametersJson);
    public void showBanner(string placementName) => Call("pelnoRequestShowBanner", placementName);
    public void showRewardedVideo() => Call("pelnoRequestShowRewardedVideo");
    public void showOfferWall() => Call("pelnoRequestShowOfferWall");
    public void showInterstitial() => Call("pelnoRequestShowInterstitial");

    private void Call(string method, params string[] arguments)
    {
        if (ao is null) throw new MissingNativeObjectException(method);
        ao.Call(method, arguments);
    }
}
