namespace pelnosdk;

/// <summary>The SDK configuration sent once at start. Field order is the order of its JSON members.</summary>
public sealed class PelnoConfig
{
    public string? gameId;
    public string? productCode;
    /// <summary>A secret: never logged or shown.</summary>
    public string? productKey;
    public string? projectId;
    public string? twitterKey;
    public string? twitterSecret;
    public string? googleClientID;
    public string? facebookID;
    /// <summary>Base URL of the publisher SDK's server.</summary>
    public string? urls;
    public string? appID;
    public string? tiktokAppId;
    public string? ironSourceAppKey;
    public string? adjustToken;
    public string? adjustChargeEventToken;
}

/// <summary>A share request. Field order is the order of its JSON members.</summary>
public sealed class PelnoShareInfo
{
    public PelnoShareType shareType;
    public PelnoSharePlatform sharePlatform;
    public string? imageLink;
    /// <summary>Full path of a local image file.</summary>
    public string? shareImagePath;
    public string? shareLink;
    public string? shareLinkTitle;
    public string? shareLinkDescription;
    public string? shareText;
}

/// <summary>The account of a successful login. The token and the account id are never logged.</summary>
public sealed class UserInfo
{
    /// <summary>"android", "pc", or another value, which the game takes for iOS.</summary>
    public string? plat;
    public string? accessToken;
    public string? logoutStatus;
    public string? pwdStatus;
    /// <summary>The publisher account's user identifier.</summary>
    public string? suid;
    public string? type;
}
