using pelnosdk;

namespace HotBag.Shell;

/// <summary>
/// The game's publisher SDK configuration, from the "sdk" object of the package's build
/// settings; its keys are named as the configuration's fields, plus "speedTestHost" for the
/// host of the SDK server's base URL. The values include secret keys: nothing here logs them.
/// </summary>
public static class SdkConfiguration
{
    public static PelnoConfig FromBuildSettings(HotBag.BuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string? host = settings.SdkSetting("speedTestHost");
        // twitterKey, twitterSecret and appID are not used by this game and stay unset.
        return new PelnoConfig
        {
            gameId = settings.SdkSetting(nameof(PelnoConfig.gameId)),
            productCode = settings.SdkSetting(nameof(PelnoConfig.productCode)),
            productKey = settings.SdkSetting(nameof(PelnoConfig.productKey)),
            projectId = settings.SdkSetting(nameof(PelnoConfig.projectId)),
            googleClientID = settings.SdkSetting(nameof(PelnoConfig.googleClientID)),
            facebookID = settings.SdkSetting(nameof(PelnoConfig.facebookID)),
            urls = string.IsNullOrEmpty(host) ? null : "https://" + host + "/pelno/",
            tiktokAppId = settings.SdkSetting(nameof(PelnoConfig.tiktokAppId)) ?? "",
            ironSourceAppKey = settings.SdkSetting(nameof(PelnoConfig.ironSourceAppKey)),
            adjustToken = settings.SdkSetting(nameof(PelnoConfig.adjustToken)),
            adjustChargeEventToken = settings.SdkSetting(nameof(PelnoConfig.adjustChargeEventToken)),
        };
    }
}
