using pelnosdk;

namespace HotBag.Shell;

/// <summary>
/// The SDK demo screen's configuration: its own publisher values from the demo's build settings
/// (the "sdk" object of its settings file, keyed by the configuration's field names), with the
/// server URL and the two Adjust tokens taken from the game's configuration. The values include
/// secret keys: nothing here logs them.
/// </summary>
public static class PelnoDemoConfiguration
{
    public const string FileName = "sdkdemo.buildsettings.json";

    public static PelnoConfig FromBuildSettings(HotBag.BuildSettings demo, HotBag.BuildSettings game)
    {
        ArgumentNullException.ThrowIfNull(demo);
        var shared = SdkConfiguration.FromBuildSettings(game);
        // appID is not used by the demo and stays unset.
        return new PelnoConfig
        {
            gameId = demo.SdkSetting(nameof(PelnoConfig.gameId)),
            productCode = demo.SdkSetting(nameof(PelnoConfig.productCode)),
            productKey = demo.SdkSetting(nameof(PelnoConfig.productKey)),
            projectId = demo.SdkSetting(nameof(PelnoConfig.projectId)),
            twitterKey = demo.SdkSetting(nameof(PelnoConfig.twitterKey)),
            twitterSecret = demo.SdkSetting(nameof(PelnoConfig.twitterSecret)),
            googleClientID = demo.SdkSetting(nameof(PelnoConfig.googleClientID)),
            facebookID = demo.SdkSetting(nameof(PelnoConfig.facebookID)),
            urls = shared.urls,
            tiktokAppId = "",
            ironSourceAppKey = demo.SdkSetting(nameof(PelnoConfig.ironSourceAppKey)),
            adjustToken = shared.adjustToken,
            adjustChargeEventToken = shared.adjustChargeEventToken,
        };
    }
}
