using HotBag.Engine;
using HotBag.Testing;

namespace HotBag.Shell.Tests.Launch;

/// <summary>The developer road as a module sees it through the SDK holder's field, in the process's own host state.</summary>
[Collection(ProcessStateCollection.Name)]
public class DevelopmentSdkLaunchTests
{
    // A module that asks the SDK for a login and a rewarded video as it starts and shows each answer.
    private static readonly Lazy<CompiledModule> SdkModule = new(() => ModuleCompiler.Compile(ModuleContract.ModuleName, """
        using HotBag.Engine;
        using HotBag.Shell;

        namespace hotfix
        {
            public static class HotFix
            {
                public static void setUIRoot(SceneObject ui) { }
                public static void setSceneRoot(SceneObject root) { }
                public static void start()
                {
                    if (SDKmanager.Instance == null || SDKmanager.Instance.SDK == null) { GameCommon.showmsg("no sdk roles"); return; }
                    SDKmanager.Instance.SDK.login();
                    SDKmanager.Instance.SDKAD.LoadRewardAd("", "revive", "", 1, false);
                }
            }

            public static class SDK
            {
                public static void login(string token) { GameCommon.showmsg(token == "1" ? "login failed" : token == "2" ? "login cancelled" : "logged in"); }
                public static void logout(string text) { }
                public static void QOVAD(int code) { GameCommon.showmsg("video " + code); }
                public static void WeChatLoginCallBack(string code) { }
            }
        }
        """, typeof(SceneObject).Assembly, typeof(SDKmanager).Assembly));

    [Theory]
    [InlineData("windows-editor", new string[0], true)]
    [InlineData(null, new string[0], true)]
    [InlineData("windows-editor", new[] { "--sdk", "login=cancel" }, true)]
    [InlineData("windows-editor", new[] { "--developer-sdk", "off" }, false)]
    public void The_developer_road_answers_the_modules_sdk_requests_through_the_stand_in_unless_turned_off(string? platform, string[] options, bool answered)
    {
        using var world = new LaunchWorld(platform, inProcessState: true);
        pelnosdk.PelnoSDKAndroidBridge.ForgetInstance(); // the bridge takes the activity once per process: this session's stand-in
        world.Content(SdkModule.Value);
        File.WriteAllBytes(Path.Combine(world.PackageAssets, "tessinhot.pdb"), SdkModule.Value.Symbols);
        world.Start(scene: "developer", extraOptions: [.. options, "--serve", Path.GetDirectoryName(world.ServerAssets)!, "--serve-port", "0"]);
        Assert.True(world.RunUntil(() => world.HostState == 111));
        world.Frames(120);

        var status = world.Log.Lines.Select(l => l.Message).Where(m => m.StartsWith("status: ", StringComparison.Ordinal)).ToList();
        if (!answered)
        {
            Assert.Contains("status: no sdk roles", status);
            Assert.True(SDKmanager.Instance == null); // a destroyed holder of an earlier run reads as null
            return;
        }
        Assert.Contains(options.Contains("login=cancel") ? "status: login cancelled" : "status: logged in", status);
        Assert.Contains("status: video 206", status); // rewarded
        Assert.Contains("status: video 202", status); // and closed
        Assert.DoesNotContain("status: no sdk roles", status);
        // The desktop platform's developer road, the one for live reload, opens no debugging port.
        Assert.Equal(platform is not null, world.Log.Infos.Any(l => l.StartsWith("script debugging service open on", StringComparison.Ordinal)));
    }
}
