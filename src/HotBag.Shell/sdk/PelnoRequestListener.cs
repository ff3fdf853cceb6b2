using HotBag.Engine;
using pelnosdk;

namespace HotBag.Shell;

/// <summary>
/// A publisher SDK listener that also offers the SDK's requests as one-call operations, each
/// announced with the SDK layer's line. The game's listener and the SDK demo screen share them and
/// differ in where the lines go and in what they do with the results.
/// </summary>
public abstract class PelnoRequestListener : PelnoSDKListener
{
    protected const string Start_ = "---------> start <-----------";

    protected static PelnoSDK Sdk => PelnoSDK.getInstance();

    /// <summary>Writes one SDK layer line where this listener shows its lines.</summary>
    protected abstract void Report(string title, string message);

    public void onLogin()
    {
        Report("onLogin", Start_);
        Sdk.login();
    }

    public void onLogout()
    {
        Report("onLogout", Start_);
        Sdk.logout();
    }

    public void onSwitchAccount()
    {
        Report("switchAccount", Start_);
        Sdk.switchHistoryLogin();
    }

    public void onShowAccountCenter()
    {
        Report("showAccountCenter", Start_);
        Sdk.showAccountCenter();
    }

    /// <summary>Shares a fresh screenshot of the screen as an image.</summary>
    public void onShareAction()
    {
        Report("share", Start_);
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
        Report("Banner Ad ", Start_);
        Sdk.showBanner("广告位名称");
    }

    public virtual void onShowRewardedVideoAd()
    {
        Report("RewardedVideo Ad", Start_);
        Sdk.showRewardedVideo();
    }

    public void onShowOfferWallAd()
    {
        Report("OfferWall Ad", Start_);
        Sdk.showOfferWall();
    }

    public void onShowIntersitialAd()
    {
        Report("Intersitial Ad", Start_);
        Sdk.showInterstitial();
    }

    /// <summary>The login success line's title for the account's platform; the account id and the token are never shown.</summary>
    protected static string LoginSuccessTitle(string? plat) => plat switch
    {
        "android" => "onPelnoSDKLoginSuccess for android ",
        "pc" => "onPelnoSDKLoginSuccess for PC ",
        _ => "onPelnoSDKLoginSuccess for iOS ",
    };

    /// <summary>An account switch is reported, never forwarded.</summary>
    public override void pelno_onSwitchAccountCallBack(PelnoSDKResult result, UserInfo? userInfo, string? msg)
    {
        switch (result)
        {
            case PelnoSDKResult.PelnoSDKResultSuccess:
                Report(userInfo?.plat == "android" ? "onPelnoSDKSwitchAccountSuccess for android " : "onPelnoSDKSwitchAccountSuccess for iOS ", "");
                break;
            case PelnoSDKResult.PelnoSDKResultCancel:
                Report("onPelnoSDKSwitchAccountCancel", "msg: " + msg);
                break;
            case PelnoSDKResult.PelnoSDKResultFailed:
                Report("onPelnoSDKSwitchAccountFailed", "msg: " + msg);
                break;
        }
    }

    /// <summary>Captures the main camera into a new PNG file in the persistent data directory and returns its full path.</summary>
    public static string CameraShootAndSave() => Screenshot.CaptureMainCamera();

    /// <summary>Renders the camera off screen at the screen's size and writes the picture as PNG.</summary>
    public static void Fun(Camera m_Camera, string filename) => Screenshot.Capture(m_Camera, filename);
}
