/*
 * Translates the native SDK's text messages into typed calls that a subclass implements. Each
 * on... handler takes one message text; most parse it with PelnoMessage.Read and return early when
 * that gives null, while a few ignore the text. Account and sharing handlers mostly take their
 * result from which handler was called, advertising handlers from a numeric state that is
 * range-checked before the cast. Members missing from a message arrive as empty text, 0 or false,
 * not as null. Messages are matched to handlers by name, so the spellings are part of the contract
 * with the native side.
 */
using HotBag.Engine;

namespace pelnosdk;

/// <summary>
/// Receives the native SDK's callback messages on the scene object registered with
/// <see cref="PelnoSDK.setListener"/> and turns each into one typed callback, or none when the
/// text cannot be read or names no valid advertising state. A handler whose text is not a JSON
/// object logs an error and raises nothing. Keeps no state between messages.
/// </summary>
public abstract class PelnoSDKListener : Component
{
    /// <summary>
    /// Receives logins and successful account switches alike. userInfo is null on failure and
    /// cancel; msg is null after a switch.
    /// </summary>
    public abstract void pelno_onLoginCallBack(PelnoSDKResult result, UserInfo? userInfo, string? msg);
    /// <summary>
    /// Called here for a failed or cancelled switch, with userInfo null both times; success goes to
    /// pelno_onLoginCallBack.
    /// </summary>
    public abstract void pelno_onSwitchAccountCallBack(PelnoSDKResult result, UserInfo? userInfo, string? msg);
    public abstract void pelno_onLogoutCallBack(PelnoSDKResult result, string? msg);
    public abstract void pelno_onShareCallBack(PelnoSDKResult result, string? msg);
    public abstract void pelno_onAccountCannellation(PelnoSDKResult result, string? msg);
    /// <summary>
    /// On success data is set and msg is null; on failure it is the other way round.
    /// </summary>
    public abstract void pelno_onGetGlobalBindState(PelnoSDKResult result, string? data, string? msg);
    public abstract void pelno_onInterstitialCallBack(PelnoInterstitialState interstitialState, Dictionary<string, object>? data);
    /// <summary>
    /// data is null except in the available and credited states, so an implementation has to look
    /// at the state before reading it.
    /// </summary>
    public abstract void pelno_onOfferWalCallBack(PelnoOfferwallState offerwallState, Dictionary<string, object>? data);
    public abstract void pelno_onRewardedViewoCallBack(PelnoRewardedViewState rewardedViewState, Dictionary<string, object>? data);
    public abstract void pelno_onBannerCallBack(PelnoBannerState bannerState);

    // --- account, sharing and bind state ---

    public void onLoginSuccess(string text)
    {
        if (PelnoMessage.Read(nameof(onLoginSuccess), text) is not { } m) return;
        var user = new UserInfo
        {
            plat = m.Text("plat"),
            accessToken = m.Text("accessToken"),
            logoutStatus = m.Text("logoutStatus"),
            pwdStatus = m.Text("pwdStatus"),
            suid = m.Text("suid"),
            type = m.Text("type"),
        };
        pelno_onLoginCallBack(PelnoSDKResult.PelnoSDKResultSuccess, user, "登陆成功");
    }

    public void onLoginFailed(string text)
    {
        if (PelnoMessage.Read(nameof(onLoginFailed), text) is not { } m) return;
        pelno_onLoginCallBack(PelnoSDKResult.PelnoSDKResultFailed, null, m.Text("msg"));
    }

    /// <summary>
    /// The text is not parsed, so a cancel is reported whatever the message holds.
    /// </summary>
    public void onLoginCancel(string text) =>
        pelno_onLoginCallBack(PelnoSDKResult.PelnoSDKResultCancel, null, "取消登陆");

    /// <summary>A successful switch reports as a login, so the new account's token reaches the game.</summary>
    public void onSwitchAccountSuccess(string text)
    {
        if (PelnoMessage.Read(nameof(onSwitchAccountSuccess), text) is not { } m) return;
        var user = new UserInfo { plat = m.Text("plat") };
        // The match is exact and case-sensitive. For another plat the remaining fields stay null,
        // where onLoginSuccess would fill them with text, so the receiver must accept both null
        // and empty.
        if (user.plat == "android")
        {
            user.accessToken = m.Text("accessToken");
            user.logoutStatus = m.Text("logoutStatus");
            user.pwdStatus = m.Text("pwdStatus");
            user.suid = m.Text("suid");
            user.type = m.Text("type");
        }
        pelno_onLoginCallBack(PelnoSDKResult.PelnoSDKResultSuccess, user, null);
    }

    public void onSwtichAccountFailed(string text)
    {
        if (PelnoMessage.Read(nameof(onSwtichAccountFailed), text) is not { } m) return;
        pelno_onSwitchAccountCallBack(PelnoSDKResult.PelnoSDKResultFailed, null, m.Text("msg"));
    }

    public void onSwitchAccountCancel(string text) =>
        pelno_onSwitchAccountCallBack(PelnoSDKResult.PelnoSDKResultCancel, null, "取消切换账号");

    public void onLogoutSuccess(string text) =>
        pelno_onLogoutCallBack(PelnoSDKResult.PelnoSDKResultSuccess, null);

    public void onLogoutFailure(string text)
    {
        if (PelnoMessage.Read(nameof(onLogoutFailure), text) is not { } m) return;
        pelno_onLogoutCallBack(PelnoSDKResult.PelnoSDKResultFailed, m.Text("msg"));
    }

    public void onShareSuccessdAction(string text)
    {
        // No member is used, but the text still has to parse: an unreadable one drops the success
        // callback.
        if (PelnoMessage.Read(nameof(onShareSuccessdAction), text) is null) return;
        pelno_onShareCallBack(PelnoSDKResult.PelnoSDKResultSuccess, "分享成功");
    }

    public void onShareFailedAction(string text)
    {
        if (PelnoMessage.Read(nameof(onShareFailedAction), text) is not { } m) return;
        pelno_onShareCallBack(PelnoSDKResult.PelnoSDKResultFailed, m.Text("msg"));
    }

    public void onShareCancelAction(string text)
    {
        if (PelnoMessage.Read(nameof(onShareCancelAction), text) is not { } m) return;
        // Here msg carries the shareType member rather than a readable message.
        pelno_onShareCallBack(PelnoSDKResult.PelnoSDKResultCancel, m.Text("shareType"));
    }

    public void onAccountDeleteCallBackSuccess(string text) =>
        pelno_onAccountCannellation(PelnoSDKResult.PelnoSDKResultSuccess, "");

    public void onGetGlobalBindStateAction(string text)
    {
        if (PelnoMessage.Read(nameof(onGetGlobalBindStateAction), text) is not { } m) return;
        // The comparison is on text, so 1 and "1" both count as success, while 1.0, true or a
        // missing status goes to the failed branch. A data member that is itself an object or
        // array arrives as empty text.
        if (m.Text("status") == "1") pelno_onGetGlobalBindState(PelnoSDKResult.PelnoSDKResultSuccess, m.Text("data"), null);
        else pelno_onGetGlobalBindState(PelnoSDKResult.PelnoSDKResultFailed, null, m.Text("msg"));
    }

    // --- advertising ---

    public void onPelnoInterstitialCallBack(string text)
    {
        if (ReadAdvertising(nameof(onPelnoInterstitialCallBack), text) is not { } m) return;
        int state = m.Integer("state");
        // A missing or non-numeric state reads as 0 and is stopped here. The check is needed
        // because casting an undefined number to an enumeration does not throw, so the subclass
        // would receive a meaningless state.
        if (state is < 1 or > 7)
        {
            Log.Write(LogLevel.Error, AdvertisingCategory, "=======> onPelnoInterstitialCallBack Default");
            return;
        }
        pelno_onInterstitialCallBack((PelnoInterstitialState)state, null);
    }

    public void onPelnoOfferwallCallBack(string text)
    {
        if (ReadAdvertising(nameof(onPelnoOfferwallCallBack), text) is not { } m) return;
        int state = m.Integer("state");
        // The valid range differs between the advertising handlers; a state added to one
        // enumeration needs its own bound raised, or its messages are logged and dropped.
        if (state is < 1 or > 6)
        {
            Log.Write(LogLevel.Error, AdvertisingCategory, "=======> onPelnoOfferwallCallBack Default");
            return;
        }
        // For a credited state, {"value1":"50","value2":120,"value3":"false"} gives 50, 120 and
        // false, since quoted and bare values read alike. A missing number becomes 0. A boolean is
        // false when missing or "false" in any letter case, and true for other non-empty text.
        var data = (PelnoOfferwallState)state switch
        {
            PelnoOfferwallState.PelnoOfferwallStateAvailable => new Dictionary<string, object> { ["available"] = m.Boolean("available") },
            PelnoOfferwallState.PelnoOfferwallStateCredited => new Dictionary<string, object>
            {
                ["value1"] = m.Integer("value1"),
                ["value2"] = m.Integer("value2"),
                ["value3"] = m.Boolean("value3"),
            },
            _ => null,
        };
        pelno_onOfferWalCallBack((PelnoOfferwallState)state, data);
    }

    public void onPelnoRewardedVideoCallBack(string text)
    {
        if (ReadAdvertising(nameof(onPelnoRewardedVideoCallBack), text) is not { } m) return;
        int state = m.Integer("state");
        if (state is < 1 or > 8)
        {
            Log.Write(LogLevel.Error, AdvertisingCategory, "=========> " + nameof(onPelnoRewardedVideoCallBack) + " : default " + text);
            return;
        }
        // Just the availability change carries data; the other valid states pass null, so the
        // state has to be checked before data is read.
        var data = (PelnoRewardedViewState)state == PelnoRewardedViewState.PelnoRewardedViewStateAvailabilityChanged
            ? new Dictionary<string, object> { ["available"] = m.Boolean("available") }
            : null;
        pelno_onRewardedViewoCallBack((PelnoRewardedViewState)state, data);
    }

    public void onPelnoBannerCallBack(string text)
    {
        if (ReadAdvertising(nameof(onPelnoBannerCallBack), text) is not { } m) return;
        int state = m.Integer("state");
        if (state is < 1 or > 6)
        {
            Log.Write(LogLevel.Error, AdvertisingCategory, "=========> onPelnoBannerCallBack : default " + text);
            return;
        }
        // The banner callback has no data parameter, so members other than state are not passed
        // on.
        pelno_onBannerCallBack((PelnoBannerState)state);
    }

    /// <summary>The log category of the advertising answers' trace, so a studio's filter can hide it.</summary>
    public const string AdvertisingCategory = "sdk.advertising";

    /// <summary>
    /// Traces the whole text before parsing it, so unreadable messages show up in the log too. The
    /// account handlers call PelnoMessage.Read directly; keep it that way, because login answers
    /// carry tokens that must not be logged.
    /// </summary>
    private static PelnoMessage? ReadAdvertising(string handler, string text)
    {
        Log.Write(LogLevel.Error, AdvertisingCategory, "=========> " + handler + " : " + text);
        return PelnoMessage.Read(handler, text);
    }
}
