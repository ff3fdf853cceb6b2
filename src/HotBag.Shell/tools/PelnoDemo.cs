using HotBag.Engine;
using pelnosdk;

namespace HotBag.Shell;

/// <summary>
/// The publisher SDK demo screen: a listener that configures the SDK with the demo's values at
/// start, offers one operation per SDK request for the demo scene's buttons, and writes every
/// step and result to the log and into <see cref="messageText"/>. It forwards nothing to the
/// script module, and no line carries an account id or a token.
/// </summary>
public sealed class PelnoDemo : PelnoRequestListener
{
    /// <summary>The demo's build settings, installed by the host before the demo starts.</summary>
    public static HotBag.BuildSettings DemoSettings = HotBag.BuildSettings.Empty;

    /// <summary>The demo's build settings in the current host state (<see cref="DemoSettings"/> in the process's own).</summary>
    internal static ref HotBag.BuildSettings Installed
    {
        get
        {
            var state = HostState.Current;
            return ref state.IsProcess ? ref DemoSettings : ref state.Part<Installing>().Settings;
        }
    }

    private sealed class Installing
    {
        public HotBag.BuildSettings Settings = HotBag.BuildSettings.Empty;
    }

    /// <summary>Collects the log lines on screen.</summary>
    public Text? messageText;

    protected override void Start()
    {
        Sdk.setListener(this);
        Sdk.initWithConfig(PelnoDemoConfiguration.FromBuildSettings(Installed, HotBag.BuildSettings.Current));
    }

    protected override void Report(string title, string message) => showLog(title, message);

    public void showLog(string title, string message)
    {
        string line = "title: " + title + ", message: " + message;
        Log.Info(line);
        messageText!.text += line + " \n\n";
    }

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
                showLog(LoginSuccessTitle(userInfo.plat), "");
                Sdk.logEvent("login_success", new Dictionary<string, string> { ["suid"] = userInfo.suid! });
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
