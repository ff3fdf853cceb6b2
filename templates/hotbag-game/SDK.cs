using HotBag.Engine;

namespace hotfix;

/// <summary>The publisher SDK's answers, forwarded by the shell. Never log or show a token.</summary>
public static class SDK
{
    /// <summary>The access token on success, "1" on failure, "2" on cancel.</summary>
    public static void login(string token) =>
        Log.Info(token switch { "1" => "MyGame: login failed", "2" => "MyGame: login cancelled", _ => "MyGame: logged in" });

    public static void logout(string text) => Log.Info("MyGame: logged out");

    /// <summary>A rewarded-video state: 201 opened, 202 closed, 2031/2032 available or not, 204 started, 205 ended, 206 rewarded, 207 failed, 208 clicked.</summary>
    public static void QOVAD(int code) => Log.Info($"MyGame: video state {code}");

    public static void WeChatLoginCallBack(string code) => Log.Info("MyGame: WeChat answered");
}
