using System.Diagnostics.CodeAnalysis;
using HotBag.Engine;
using pelnosdk;

namespace HotBag.Shell;

/// <summary>
/// The game's listener for the publisher SDK, on the SDK scene object. At start it registers
/// itself and sends the game's configuration; it offers the game's SDK requests as one-call
/// operations; and it forwards login, logout and rewarded-video results to the script module's
/// "hotfix.SDK". No log line or status message carries a token or an account id.
/// </summary>
public sealed class PelnoSDKmanager : PelnoRequestListener
{
    private const string RewardedVideoTag = "RewardedVideo Ad: ";

    /// <summary>The live listener; set by the launcher that adds it.</summary>
    public static PelnoSDKmanager? Instance;

    /// <summary>The listener of the current host state (<see cref="Instance"/> in the process's own).</summary>
    internal static ref PelnoSDKmanager? Live => ref HostState.Single(ref Instance);

    protected override void Start()
    {
        Sdk.setListener(this);
        Sdk.initWithConfig(SdkConfiguration.FromBuildSettings(HotBag.BuildSettings.Current));
    }

    protected override void Report(string title, string message) => showLog(title, message);

    /// <summary>Writes the SDK layer's line to the log and shows it as a status message.</summary>
    public static void showLog(string title, string message)
    {
        string line = "title: " + title + ", message: " + message;
        Log.Info(line);
        GameCommon.showmsg(line + " \n\n");
    }

    // --- requests (the rest are shared with the demo screen) ---

    /// <summary>Passes the event on unchanged and writes nothing: its parameters may identify the player.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Modules call the requests on the manager's instance.")]
    public void onlogEvent(string eventName, Dictionary<string, string>? paramter) => Sdk.logEvent(eventName, paramter);

    /// <summary>Tells the player a video is on its way before asking for it.</summary>
    public override void onShowRewardedVideoAd()
    {
        Report("RewardedVideo Ad", Start_);
        GameCommon.showmsg("打开视频广告...");
        Sdk.showRewardedVideo();
    }

    // --- results ---

    public override void pelno_onLoginCallBack(PelnoSDKResult result, UserInfo? userInfo, string? msg)
    {
        switch (result)
        {
            case PelnoSDKResult.PelnoSDKResultCancel:
                showLog("onPelnoSDKLoginCancel", "msg: " + msg);
                HotfixSdk.Call("login", "2");
                break;
            case PelnoSDKResult.PelnoSDKResultFailed:
                showLog("onPelnoSDKLoginFailed", "msg: " + msg);
                HotfixSdk.Call("login", "1");
                break;
            case PelnoSDKResult.PelnoSDKResultSuccess:
                if (userInfo is null)
                {
                    Log.Error("onPelnoSDKLoginSuccess without its account record: nothing forwarded");
                    return;
                }
                showLog(LoginSuccessTitle(userInfo.plat), "");
                HotfixSdk.Call("login", userInfo.accessToken!);
                Sdk.logEvent("login_success", new Dictionary<string, string> { ["suid"] = userInfo.suid! });
                break;
        }
    }

    public override void pelno_onLogoutCallBack(PelnoSDKResult result, string? msg)
    {
        if (result == PelnoSDKResult.PelnoSDKResultSuccess)
        {
            showLog("onPelnoSDKLogoutSuccess", "");
            HotfixSdk.Call("logout", "");
        }
        else showLog("onPelnoSDKLogoutFailed", "msg: " + msg);
    }

    public override void pelno_onShareCallBack(PelnoSDKResult result, string? msg) { }

    public override void pelno_onAccountCannellation(PelnoSDKResult result, string? msg) =>
        showLog("pelno_onAccountCannellation ", "msg: " + msg);

    public override void pelno_onGetGlobalBindState(PelnoSDKResult result, string? data, string? msg)
    {
        if (result == PelnoSDKResult.PelnoSDKResultSuccess) showLog("onGetGlobalBindState success", "data: " + data);
        else showLog("onGetGlobalBindState fail", "msg: " + msg);
    }

    public override void pelno_onInterstitialCallBack(PelnoInterstitialState interstitialState, Dictionary<string, object>? data) { }

    public override void pelno_onOfferWalCallBack(PelnoOfferwallState offerwallState, Dictionary<string, object>? data) { }

    public override void pelno_onRewardedViewoCallBack(PelnoRewardedViewState rewardedViewState, Dictionary<string, object>? data)
    {
        GameCommon.showmsg(RewardedVideoTag + rewardedViewState);
        int? code = rewardedViewState switch
        {
            PelnoRewardedViewState.PelnoRewardedViewStateOpened => 201,
            PelnoRewardedViewState.PelnoRewardedViewStateClosed => 202,
            PelnoRewardedViewState.PelnoRewardedViewStateAvailabilityChanged => AvailabilityCode(data),
            PelnoRewardedViewState.PelnoRewardedViewStateStarted => 204,
            PelnoRewardedViewState.PelnoRewardedViewStateEnded => 205,
            PelnoRewardedViewState.PelnoRewardedViewStateRewarded => 206,
            PelnoRewardedViewState.PelnoRewardedViewStateShowFailed => 207,
            PelnoRewardedViewState.PelnoRewardedViewStateClicked => 208,
            _ => null,
        };
        if (code is { } c) HotfixSdk.Call("QOVAD", c);
    }

    public override void pelno_onBannerCallBack(PelnoBannerState bannerState) { }

    private static int? AvailabilityCode(Dictionary<string, object>? data)
    {
        if (data is not null && data.TryGetValue("available", out var value) && value is bool available) return available ? 2031 : 2032;
        Log.Error("rewarded video availability without its \"available\" flag: nothing forwarded");
        return null;
    }
}
