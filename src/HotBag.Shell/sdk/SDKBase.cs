namespace HotBag.Shell;

/// <summary>
/// The game's account role. Every operation does nothing here; an implementation over a
/// publisher SDK overrides the ones it offers. Results arrive through the SDK's callbacks, not here.
/// </summary>
public class SDKBase
{
    /// <summary>An error-message slot for the script module.</summary>
    public string erroemsg = "";

    public virtual void init() { }
    public virtual void login() { }
    public virtual void logout() { }
    /// <summary>The token, when there is one, arrives through the login callback.</summary>
    public virtual void getAccessToken() { }
    public virtual void FCMinit(string gameIdentifier) { }
    public virtual void FCMStartup() { }
    public virtual void FCMLogout() { }
    public virtual int FCMCurrentUserAgeLimit() => 0;
    public virtual void getSuccess(string url) { }
}

/// <summary>The game's advertising role; does nothing here.</summary>
public class SDKADBase
{
    public virtual void LoadRewardAd(string unitID, string RewardName, string UserID, int RewardAmount, bool getExpress) { }
}
