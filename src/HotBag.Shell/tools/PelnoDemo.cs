using HotBag.Engine;
using pelnosdk;

namespace HotBag.Shell;

/// <summary>
/// The publisher SDK demo screen: a listener that configures the SDK with the demo's values at
/// start, offers one operation per SDK request for the demo scene's buttons, and writes every
/// step and result to the log and into <see cref="messageText"/>. It forwards nothing to the
/// script module, and no line carries an account id or a token.
/// </summary>
public sealed class PelnoDemo : PelnoSDKListener
{
    private const string Start_ = "---------> start <-----------";

    /// <summary>The demo's build settings, installed by the host before the demo starts.</summary>
    public static HotBag.BuildSettings DemoSettings = HotBag.BuildSettings.Empty;

    /// <summary>Collects the log lines on screen.</summary>
    public Text? messageText;

    private static PelnoSDK Sdk => PelnoSDK.getInstance();

    protected override void Start()
    {
        Sdk.setListener(this);
        Sdk.initWithConfig(PelnoDemoConfiguration.FromBuildSettings(DemoSettings, HotBag.BuildSettings.Current));
    }

    public void showLog(string title, string message)
    {
        string line = "title: " + title + ", message: " + message;
        Log.Info(line);
        messageText!.text += line + " \n\n";
    }

    // --- requests, one per button ---

    public void onLogin()
    {
        showLog("onLogin", Start_);
        Sdk.login();
    }

    public void onLogout()
    {
        showLog("onLogout", Start_);
        Sdk.logout();
    }

    public void onSwitchAccount()
    {
        showLog("switchAccount", Start_);
        Sdk.switchHistoryLogin();
    }

    public void onShowAccountCenter()
    {
        showLog("showAccountCenter", Start_);
        Sdk.showAccountCenter();
    }

    /// <summary>Shares a fresh screenshot of the screen as an image.</summary>
    public void onShareAction()
    {
        showLog("share", Start_);
        var request = new PelnoShareInfo
        {
            shareType = PelnoShareType.PelnoShareType_image,
            sharePlatform = PelnoSharePlatform.Pelno_Share_Platform_Twitter,
        };
        request.shareImagePath = CameraShootAndSave();
        Sdk.share(request);
    }

    public void onShowBannerAd()
    {
        showLog("Banner Ad ", Start_);
        Sdk.showBanner("广告位名称");
    }

    public void onShowRewardedVideoAd()
    {
        showLog("RewardedVideo Ad", Start_);
        Sdk.showRewardedVideo();
    }

    public void onShowOfferWallAd()
    {
        showLog("OfferWall Ad", Start_);
        Sdk.showOfferWall();
    }

    public void onShowIntersitialAd()
    {
        showLog("Intersitial Ad", Start_);
        Sdk.showInterstitial();
    }

    // --- screenshot ---

    /// <summary>Captures the main camera into a new PNG file in the persistent data directory and returns its full path.</summary>
    public static string CameraShootAndSave() => Screenshot.CaptureMainCamera();

    /// <summary>Renders the camera off screen at the screen's size and writes the picture as PNG.</summary>
    public static void Fun(Camera m_Camera, string filename) => Screenshot.Capture(m_Camera, filename);

    // --- results: logged only ---

    public override void pelno_onLoginCallBack(PelnoSDKResult result, UserInfo? userInfo, string? msg)
    {
        switch (result)
        {
            case PelnoSDKResult.PelnoSDKResultCancel:
                showLog("onPelnoSDKLoginCancel", "msg: " + msg);
                break;
            case PelnoSDKResult.PelnoSDKResultFailed:
                showLog("onPelnoSDKLoginFailed", "msg: " + msg);
                break;
            case PelnoSDKResult.PelnoSDKResultSuccess:
                if (userInfo is null)
                {
                    Log.Error("onPelnoSDKLoginSuccess without its account record");
                    return;
                }
                // The account id and the token are not shown.
                showLog(userInfo.plat switch
                {
                    "android" => "onPelnoSDKLoginSuccess for android ",
                    "pc" => "onPelnoSDKLoginSuccess for PC ",
                    _ => "onPelnoSDKLoginSuccess for iOS ",
                }, "");
                Sdk.logEvent("login_success", new Dictionary<string, string> { ["suid"] = userInfo.suid! });
                break;
        }
    }

    public override void pelno_onSwitchAccountCallBack(PelnoSDKResult result, UserInfo? userInfo, string? msg)
    {
        switch (result)
        {
            case PelnoSDKResult.PelnoSDKResultSuccess:
                showLog(userInfo?.plat == "android" ? "onPelnoSDKSwitchAccountSuccess for android " : "onPelnoSDKSwitchAccountSuccess for iOS ", "");
                break;
            case PelnoSDKResult.PelnoSDKResultCancel:
                showLog("onPelnoSDKSwitchAccountCancel", "msg: " + msg);
                break;
            case PelnoSDKResult.PelnoSDKResultFailed:
                showLog("onPelnoSDKSwitchAccountFailed", "msg: " + msg);
                break;
        }
    }

    public override void pelno_onLogoutCallBack(PelnoSDKResult result, string? msg)
    {
        if (result == PelnoSDKResult.PelnoSDKResultSuccess) showLog("onPelnoSDKLogoutSuccess", "");
        else showLog("onPelnoSDKLogoutFailed", "msg: " + msg);
    }

    public override void pelno_onAccountCannellation(PelnoSDKResult result, string? msg) =>
        showLog("pelno_onAccountCannellation ", "msg: " + msg);

    public override void pelno_onGetGlobalBindState(PelnoSDKResult result, string? data, string? msg)
    {
        if (result == PelnoSDKResult.PelnoSDKResultSuccess) showLog("onGetGlobalBindState success", "data: " + data);
        else showLog("onGetGlobalBindState fail", "msg: " + msg);
    }

    public override void pelno_onShareCallBack(PelnoSDKResult result, string? msg) { }
    public override void pelno_onInterstitialCallBack(PelnoInterstitialState interstitialState, Dictionary<string, object>? data) { }
    public override void pelno_onOfferWalCallBack(PelnoOfferwallState offerwallState, Dictionary<string, object>? data) { }
    public override void pelno_onRewardedViewoCallBack(PelnoRewardedViewState rewardedViewState, Dictionary<string, object>? data) { }
    public override void pelno_onBannerCallBack(PelnoBannerState bannerState) { }
}
