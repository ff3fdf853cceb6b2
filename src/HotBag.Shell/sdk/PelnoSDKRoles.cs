namespace HotBag.Shell;

/// <summary>The account role over the publisher SDK: login and logout go through the game's listener.</summary>
public sealed class PelnoSDKLogin : SDKBase
{
    public override void login() => PelnoSDKmanager.Live!.onLogin();
    public override void logout() => PelnoSDKmanager.Live!.onLogout();
}

/// <summary>The advertising role over the publisher SDK: every reward ad is the SDK's one rewarded video.</summary>
public sealed class PelnoSDKAD : SDKADBase
{
    /// <summary>The publisher SDK picks the video itself, so the arguments have no effect.</summary>
    public override void LoadRewardAd(string unitID, string RewardName, string UserID, int RewardAmount, bool getExpress) =>
        PelnoSDKmanager.Live!.onShowRewardedVideoAd();
}
