using HotBag.Engine;
using pelnosdk;

namespace HotBag.Shell.Tests.Sdk;

/// <summary>A native object that records every call made on it.</summary>
internal sealed class RecordingActivity : INativeObject
{
    public readonly List<(string Method, string[] Arguments)> Calls = new();

    public void Call(string methodName, params string[] arguments) => Calls.Add((methodName, arguments));
}

/// <summary>One typed callback as a listener received it.</summary>
internal sealed record Raised(string Callback, int State, UserInfo? User, string? Msg, string? Data, Dictionary<string, object>? Map);

/// <summary>A concrete listener that records its typed callbacks.</summary>
internal sealed class RecordingListener : PelnoSDKListener
{
    public readonly List<Raised> Received = new();

    public override void pelno_onLoginCallBack(PelnoSDKResult result, UserInfo? userInfo, string? msg) =>
        Received.Add(new(nameof(pelno_onLoginCallBack), (int)result, userInfo, msg, null, null));
    public override void pelno_onSwitchAccountCallBack(PelnoSDKResult result, UserInfo? userInfo, string? msg) =>
        Received.Add(new(nameof(pelno_onSwitchAccountCallBack), (int)result, userInfo, msg, null, null));
    public override void pelno_onLogoutCallBack(PelnoSDKResult result, string? msg) =>
        Received.Add(new(nameof(pelno_onLogoutCallBack), (int)result, null, msg, null, null));
    public override void pelno_onShareCallBack(PelnoSDKResult result, string? msg) =>
        Received.Add(new(nameof(pelno_onShareCallBack), (int)result, null, msg, null, null));
    public override void pelno_onAccountCannellation(PelnoSDKResult result, string? msg) =>
        Received.Add(new(nameof(pelno_onAccountCannellation), (int)result, null, msg, null, null));
    public override void pelno_onGetGlobalBindState(PelnoSDKResult result, string? data, string? msg) =>
        Received.Add(new(nameof(pelno_onGetGlobalBindState), (int)result, null, msg, data, null));
    public override void pelno_onInterstitialCallBack(PelnoInterstitialState interstitialState, Dictionary<string, object>? data) =>
        Received.Add(new(nameof(pelno_onInterstitialCallBack), (int)interstitialState, null, null, null, data));
    public override void pelno_onOfferWalCallBack(PelnoOfferwallState offerwallState, Dictionary<string, object>? data) =>
        Received.Add(new(nameof(pelno_onOfferWalCallBack), (int)offerwallState, null, null, null, data));
    public override void pelno_onRewardedViewoCallBack(PelnoRewardedViewState rewardedViewState, Dictionary<string, object>? data) =>
        Received.Add(new(nameof(pelno_onRewardedViewoCallBack), (int)rewardedViewState, null, null, null, data));
    public override void pelno_onBannerCallBack(PelnoBannerState bannerState) =>
        Received.Add(new(nameof(pelno_onBannerCallBack), (int)bannerState, null, null, null, null));
}

/// <summary>
/// A loop on a manual clock, a log capture, and a chosen native object installed as the
/// player's current activity with a fresh bridge, in the host state of the test (a
/// <see cref="Support.ShellStateScope"/>).
/// </summary>
internal sealed class SdkScope : IDisposable
{
    public SdkScope(INativeObject? activity)
    {
        NativePlayer.CurrentActivity = activity;
        PelnoSDKAndroidBridge.ForgetInstance();
        Loop = new EngineLoop(clock: new ManualClock());
        Log = new LogCapture();
    }

    public EngineLoop Loop { get; }
    public LogCapture Log { get; }

    /// <summary>A listener on a fresh scene object of that name.</summary>
    public RecordingListener AddListener(string objectName = "BrovantSdk") =>
        new SceneObject(objectName).AddComponent<RecordingListener>();

    public void Dispose()
    {
        Log.Dispose();
        Loop.Dispose();
    }
}

internal static class UserText
{
    /// <summary>The six fields of a user record in order, "-" for an absent one; "none" for no record.</summary>
    public static string Of(UserInfo? user) => user is null
        ? "none"
        : string.Join("|", new[] { user.plat, user.accessToken, user.logoutStatus, user.pwdStatus, user.suid, user.type }.Select(f => f ?? "-"));

    /// <summary>A data map as "key=value" pairs in order; "none" for no map.</summary>
    public static string Of(Dictionary<string, object>? map) => map is null
        ? "none"
        : string.Join(",", map.Select(p => $"{p.Key}={(p.Value is bool b ? (b ? "true" : "false") : p.Value)}:{p.Value.GetType().Name}"));
}
