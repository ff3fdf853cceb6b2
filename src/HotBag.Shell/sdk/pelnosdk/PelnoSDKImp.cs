/*
 * Turns the facade's calls into bridge calls: records and event parameters become JSON text
 * through PelnoJson, and the other requests pass straight on. Requests return nothing; answers
 * come later as messages to the scene object named in setListener, so register it before making a
 * request whose answer matters. The instance has no fields of its own, and it and the bridge are
 * looked up per host state at each use. Without a native activity the bridge logs an error for
 * setListener and throws for the other requests.
 */
using System.Diagnostics.CodeAnalysis;
using HotBag.Engine;

namespace pelnosdk;

/// <summary>
/// Turns the facade's records into the JSON texts the native SDK takes, checks event
/// parameters, fans analytics events out to the four services, and calls the bridge.
/// </summary>
[SuppressMessage("Performance", "CA1822", Justification = "The SDK's requests are made on its instance, as the native side expects.")]
public sealed class PelnoSDKImp
{
    public static PelnoSDKImp? _instance;

    internal const string BridgeVersion =
        "PelnoSDK Plugin Version : 1.0.0 \n  Android PelnoSDK Version : 1.0.0 \n iOS PelnoSDK Version : 1.0.0 \n";

    private PelnoSDKImp() { }

    /// <summary>The instance of the current host state (<see cref="_instance"/> in the process's own), made on first use.</summary>
    public static PelnoSDKImp getInstance() => HostState.Single(ref _instance) ??= new PelnoSDKImp();

    private static PelnoSDKAndroidBridge Bridge => PelnoSDKAndroidBridge.getInstance();

    public void setListener(PelnoSDKListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // The native side gets the scene object's name rather than a reference, so the object has
        // to keep that name while messages are expected.
        Bridge.setListener(listener.SceneObject.Name);
    }

    public void initWithConfig(PelnoConfig? project)
    {
        string json = PelnoJson.Record(project);
        // Record gives the empty text just for a null project; a configuration with every field
        // unset still becomes an object of empty strings and is sent.
        if (json.Length == 0)
        {
            Log.Write(LogLevel.Info, "sdk", " ===========> 初始化参数转化失败  <=========");
            return;
        }
        // The configuration holds secret keys, so the line says only that it was written.
        Log.Write(LogLevel.Info, "sdk", "===========> initWithConfig: configuration serialised <=========");
        Bridge.initWithConfig(json);
    }

    public void login() => Bridge.login();
    public void logout() => Bridge.logout();
    public void switchHistoryLogin() => Bridge.switchHistoryLogin();
    public void showAccountCenter() => Bridge.showAccountCenter();
    /// <summary>
    /// A null shareInfo goes to the bridge as the empty text; there is no early return as in
    /// initWithConfig.
    /// </summary>
    public void share(PelnoShareInfo? shareInfo) => Bridge.share(PelnoJson.Record(shareInfo));
    public void setLogoWithName(string logoName) => Bridge.setLogoWithName(logoName);
    public void getBindState() => Bridge.getBindState();

    public void logEvent(string eventName, Dictionary<string, string>? paramter)
    {
        // Checking once before the fan-out means a null value costs one error line and reaches no
        // service, instead of failing four times below.
        if (PelnoJson.Parameters(paramter) is null)
        {
            Log.Write(LogLevel.Error, "sdk", "=======> logEvent format JSON error : " + PelnoJson.Describe(paramter));
            return;
        }
        // The sends run in sequence, so an exception from one, such as a missing activity, stops
        // those after it.
        sendAdjustEvent(eventName, paramter);
        sendFacebookEvent(eventName, paramter);
        sendFirebaseEvent(eventName, paramter);
        sendTiktokEvent(eventName, paramter);
    }

    /// <summary>
    /// Bridge is resolved before SendEvent checks the parameters, so the bridge exists, with its
    /// activity taken, even if the event is dropped.
    /// </summary>
    public void sendAdjustEvent(string eventName, Dictionary<string, string>? paramter) =>
        SendEvent(nameof(sendAdjustEvent), eventName, paramter, Bridge.sendAdjustEvent);

    public void sendFacebookEvent(string eventName, Dictionary<string, string>? paramter) =>
        SendEvent(nameof(sendFacebookEvent), eventName, paramter, Bridge.sendFacebookEvent);

    public void sendFirebaseEvent(string eventName, Dictionary<string, string>? paramter) =>
        SendEvent(nameof(sendFirebaseEvent), eventName, paramter, Bridge.sendFirebaseEvent);

    public void sendTiktokEvent(string eventName, Dictionary<string, string>? paramter) =>
        SendEvent(nameof(sendTiktokEvent), eventName, paramter, Bridge.sendTiktokEvent);

    public void showBanner(string placementName) => Bridge.showBanner(placementName);
    public void showRewardedVideo() => Bridge.showRewardedVideo();
    public void showOfferWall() => Bridge.showOfferWall();
    public void showInterstitial() => Bridge.showInterstitial();

    public string getPelnoSDKBridgeVersion() => BridgeVersion;
    public string getPelnoSDKVersion() => "1.0.0";

    private static void SendEvent(string operation, string eventName, Dictionary<string, string>? paramter, Action<string, string> send)
    {
        string? json = PelnoJson.Parameters(paramter);
        // Null comes from a null value in the collection. An empty collection encodes as {} and a
        // null one as the text null, so both are sent.
        if (string.IsNullOrEmpty(json))
        {
            Log.Write(LogLevel.Error, "sdk", $"=======> {operation} format JSON error : " + PelnoJson.Describe(paramter));
            return;
        }
        send(eventName, json);
    }
}
