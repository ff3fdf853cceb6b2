using HotBag.Engine;
using HotBag.Player.Sdk;
using pelnosdk;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Sdk;

public sealed class SdkPanelTests : ShellStateScope
{
    private sealed class CodeReceiver : Component
    {
        public readonly List<string> Codes = new();
        public void WeChatLoginCallBack(string code) => Codes.Add(code);
    }

    [Fact]
    public void Clicking_the_panel_fires_the_WeChat_login_and_the_account_deletion_and_it_survives_a_scene_change()
    {
        using var scope = new SdkScope(null);
        var input = new ScriptedInput();
        scope.Loop.System<InputSystem>().Source = input;
        var standIn = SdkStandIn.Install(scope.Loop, new SdkScenario());
        var listener = scope.AddListener(DesktopWeChatLogin.SdkObjectName);
        var codes = listener.SceneObject.AddComponent<CodeReceiver>();
        // The answers arrive after LoadScene, so the object that receives them must outlast the
        // old scene.
        listener.SceneObject.KeepAcrossSceneChanges();
        PelnoSDK.getInstance().setListener(listener);
        var panel = SdkPanel.Build(standIn);
        scope.Loop.LoadScene("game");

        var weChat = Button(panel, "WeChatLogin").Center;
        var delete = Button(panel, "DeleteAccount").Center;
        Assert.True(weChat.X > 1000 && weChat.Y > 240 && delete.Y < 480, $"the panel sits at the middle of the right edge, not at {weChat}");
        input.Click(weChat.X, weChat.Y).Click(delete.X, delete.Y);
        // Ten steps of 0.05 give the clicks and both answers half a second of loop time.
        for (int i = 0; i < 10; i++) scope.Loop.Step(0.05);

        var code = Assert.Single(codes.Codes);
        Assert.Matches("^[0-9a-f]{32}$", code);
        Assert.Equal("pelno_onAccountCannellation", Assert.Single(listener.Received).Callback);
        Assert.DoesNotContain(scope.Log.All, line => line.Contains(code));
    }

    private static UiRect Button(SceneObject panel, string name) =>
        panel.SelfAndDescendants().Single(o => o.Name == name).GetComponent<Image>()!.ScreenRect;
}
