/*
 * Numbers the outcomes, share choices and ad states exchanged with the publisher SDK; PelnoJson
 * writes an enum field as its number, so renumbering a member changes that text.
 */
namespace pelnosdk;

/// <summary>Outcome of an account, share or bind-state request.</summary>
public enum PelnoSDKResult
{
    /// <summary>
    /// Zero is also the type's default, so a result nobody set reads as success.
    /// </summary>
    PelnoSDKResultSuccess = 0,
    PelnoSDKResultFailed = -1,
    /// <summary>
    /// PelnoSDKmanager forwards a cancelled login as "2" and a failed one as "1", but logs both as
    /// a failed logout.
    /// </summary>
    PelnoSDKResultCancel = -2,
}

public enum PelnoShareType
{
    PelnoShareType_image = 0,
    PelnoShareType_link = 1,
}

/// <summary>The network a share goes to. No member has the value 0, the value of an unset field.</summary>
public enum PelnoSharePlatform
{
    Pelno_Share_Platform_FaceBook = 1,
    Pelno_Share_Platform_Twitter = 2,
    Pelno_Share_Platform_Line = 3,
}

public enum PelnoInterstitialState
{
    PelnoInterstitialStateReady = 1,
    PelnoInterstitialStateLoadFailed = 2,
    PelnoInterstitialStateOpened = 3,
    PelnoInterstitialStateClosed = 4,
    PelnoInterstitialStateShowSucceeded = 5,
    PelnoInterstitialStateShowFailed = 6,
    PelnoInterstitialStateClicked = 7,
}

public enum PelnoOfferwallState
{
    PelnoOfferwallStateAvailable = 1,
    PelnoOfferwallStateOpened = 2,
    PelnoOfferwallStateShowFailed = 3,
    PelnoOfferwallStateCredited = 4,
    PelnoOfferwallStateCreditsFailed = 5,
    PelnoOfferwallStateClosed = 6,
}

/// <summary>
/// PelnoSDKmanager sends the module 200 plus the number, so Rewarded (6) becomes 206; a state
/// missing from its switch is shown but not forwarded.
/// </summary>
public enum PelnoRewardedViewState
{
    PelnoRewardedViewStateOpened = 1,
    PelnoRewardedViewStateClosed = 2,
    /// <summary>
    /// The exception: sent as 2031 or 2032 by the "available" flag, and not at all without a
    /// boolean there.
    /// </summary>
    PelnoRewardedViewStateAvailabilityChanged = 3,
    PelnoRewardedViewStateStarted = 4,
    PelnoRewardedViewStateEnded = 5,
    PelnoRewardedViewStateRewarded = 6,
    PelnoRewardedViewStateShowFailed = 7,
    PelnoRewardedViewStateClicked = 8,
}

public enum PelnoBannerState
{
    PelnoBannerStateLoaded = 1,
    PelnoBannerStateLoadFailed = 2,
    PelnoBannerStateClicked = 3,
    PelnoBannerStateScreenPresented = 4,
    PelnoBannerStateScreenDismissed = 5,
    PelnoBannerStateLeftApplication = 6,
}
