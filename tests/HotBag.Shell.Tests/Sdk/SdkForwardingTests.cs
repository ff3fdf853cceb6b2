using HotBag.Engine;
using HotBag.Player.Sdk;
using HotBag.Shell.Tests.scripthost;
using HotBag.Testing;
using pelnosdk;

namespace HotBag.Shell.Tests.Sdk;

/// <summary>SDK results forwarded into a real module loaded by the script host.</summary>
public sealed class SdkForwardingTests : ScriptHostFixture
{
    /// <summary>
    /// Static and lazy, so the source is compiled once, on first use, and shared by the tests of
    /// this class. The token tok-raise makes login throw before it records anything.
    /// </summary>
    private static readonly Lazy<CompiledModule> Module = new(() => ModuleCompiler.Compile(ModuleContract.ModuleName, """
        using System.Collections.Generic;
        using HotBag.Engine;

        namespace hotfix
        {
            public static class HotFix
            {
                public static void setUIRoot(SceneObject ui) { }
                public static void setSceneRoot(SceneObject root) { }
                public static void start() { }
            }

            public static class SDK
            {
                private static readonly List<string> calls = new List<string>();
                public static void login(string token)
                {
                    if (token == "tok-raise") throw new System.InvalidOperationException("the account did not open");
                    calls.Add("login(" + (token ?? "null") + ")");
                }
                public static void logout(string text) { calls.Add("logout(" + text + ")"); }
                public static void QOVAD(int code) { calls.Add("QOVAD(" + code + ")"); }
                public static void WeChatLoginCallBack(string code) { calls.Add("WeChatLoginCallBack(" + code + ")"); }
                public static string Received() { string s = string.Join(";", calls); calls.Clear(); return s; }
            }
        }
        """, typeof(SceneObject).Assembly));

    private readonly RecordingActivity _activity = new();
    /// <summary>
    /// C# runs field initializers before the base constructor, so the capture exists before the
    /// fixture sets itself up.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly SDKmanager _holder;

    public SdkForwardingTests()
    {
        // Must come before AttachTo: the bridge takes its native object once, and one taken too
        // early would leave the requests without this activity.
        NativePlayer.CurrentActivity = _activity;
        _holder = SDKmanager.AttachTo(new SceneObject(SDKmanager.SdkObjectName));
        Frame();
        // Drops whatever attaching and the first frame sent, so the tests count just the calls
        // they cause.
        _activity.Calls.Clear();
    }

    public override void Dispose()
    {
        // Released before the base class tears down the host, the reverse of the order in which
        // they were made.
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The module file has to be in the debug directory before InitializeIL looks for it. Checking
    /// the state here makes a failed load stop the test at once, not later as a puzzling empty
    /// Received.
    /// </summary>
    private void LoadModule()
    {
        Module.Value.WriteTo(DebugDirectory);
        Host.InitializeIL(true);
        Assert.Equal(111, Host.info.state);
    }

    /// <summary>
    /// Reading empties the module's list, so a second call returns what arrived since the first.
    /// </summary>
    private string Received() => (string)Host.appdomain!.Invoke(ModuleContract.SdkType, "Received", null)!;

    /// <summary>
    /// Posts to the object by name and runs one frame, which delivers the message before the caller
    /// looks at the outcome.
    /// </summary>
    private void Deliver(string message, string text)
    {
        Loop.PostMessage(SDKmanager.SdkObjectName, message, text);
        Frame();
    }

    private void AssertNeverShown(params string[] secrets)
    {
        // Empty texts are skipped because every line contains the empty string, which would make
        // the check fail without cause.
        foreach (var secret in secrets.Where(s => s.Length > 0))
        {
            Assert.DoesNotContain(_log.All, line => line.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(Messages, line => line.Contains(secret, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The module learns the outcome from the argument alone: 1 for a failed login, 2 for a
    /// cancelled one, otherwise the token, which may be empty. A switched account arrives as login
    /// as well, while a failed or cancelled switch, a failed logout and a cancelled share forward
    /// nothing. The text of a logout message is not passed on.
    /// </summary>
    [Theory]
    [InlineData("onLoginCancel", "", "login(2)")]
    [InlineData("onLoginFailed", "{\"msg\":\"network down\"}", "login(1)")]
    [InlineData("onLoginFailed", "{}", "login(1)")]
    [InlineData("onLoginSuccess", "{\"plat\":\"android\",\"accessToken\":\"tok-5a1e7c\",\"suid\":\"88120031\"}", "login(tok-5a1e7c)")]
    [InlineData("onLoginSuccess", "{\"plat\":\"pc\",\"accessToken\":\"\",\"suid\":\"88120031\"}", "login()")]
    [InlineData("onLoginSuccess", "{\"plat\":\"ios\",\"accessToken\":\"1\",\"suid\":\"88120031\"}", "login(1)")]
    [InlineData("onSwitchAccountSuccess", "{\"plat\":\"android\",\"accessToken\":\"tok-77ab\",\"suid\":\"88120031\"}", "login(tok-77ab)")]
    [InlineData("onSwtichAccountFailed", "{\"msg\":\"x\"}", "")]
    [InlineData("onSwitchAccountCancel", "", "")]
    [InlineData("onLogoutSuccess", "ignored", "logout()")]
    [InlineData("onLogoutFailure", "{\"msg\":\"busy\"}", "")]
    [InlineData("onShareCancelAction", "{\"shareType\":0}", "")]
    public void Account_results_reach_the_module_by_the_argument_of_login_and_logout(string message, string text, string forwarded)
    {
        LoadModule();
        Deliver(message, text);
        Assert.Equal(forwarded, Received());
        AssertNeverShown("tok-5a1e7c", "tok-77ab", "88120031");
    }

    [Fact]
    public void A_successful_login_sends_the_login_success_event_with_only_the_account_id()
    {
        LoadModule();
        Deliver("onLoginSuccess", "{\"plat\":\"android\",\"accessToken\":\"tok-5a1e7c\",\"suid\":\"88120031\",\"type\":\"fb\"}");
        // These are the four calls that a single logEvent makes, in its order.
        Assert.Equal(
            new[] { "pelnoRequestSendAdjustEvent", "pelnoRequestSendFacebookEvent", "pelnoRequestSendFirebaseEvent", "pelnoRequestSendTiktokEvent" },
            _activity.Calls.Select(c => c.Method));
        // The message also held token, platform and type; comparing the whole JSON shows that suid
        // alone leaves.
        Assert.All(_activity.Calls, c => Assert.Equal(new[] { "login_success", "{\"suid\":\"88120031\"}" }, c.Arguments));
        // The line is compared whole, so nothing may follow the word message.
        Assert.Contains("title: onPelnoSDKLoginSuccess for android , message: ", _log.Infos);
        AssertNeverShown("tok-5a1e7c", "88120031");
    }

    /// <summary>
    /// The code is 200 plus the state, for states 1 to 8, except that state 3 splits by its flag:
    /// 2031 when available, 2032 when not. The text 0 counts as true and a missing flag as false.
    /// States 0 and 9 forward nothing.
    /// </summary>
    [Theory]
    [InlineData("{\"state\":1}", "QOVAD(201)")]
    [InlineData("{\"state\":2}", "QOVAD(202)")]
    [InlineData("{\"state\":3,\"available\":true}", "QOVAD(2031)")]
    [InlineData("{\"state\":3,\"available\":\"0\"}", "QOVAD(2031)")]
    [InlineData("{\"state\":3,\"available\":false}", "QOVAD(2032)")]
    [InlineData("{\"state\":3}", "QOVAD(2032)")]
    [InlineData("{\"state\":4}", "QOVAD(204)")]
    [InlineData("{\"state\":5}", "QOVAD(205)")]
    [InlineData("{\"state\":6}", "QOVAD(206)")]
    [InlineData("{\"state\":7}", "QOVAD(207)")]
    [InlineData("{\"state\":\"8\"}", "QOVAD(208)")]
    [InlineData("{\"state\":9}", "")]
    [InlineData("{\"state\":0}", "")]
    public void Rewarded_video_states_reach_the_module_as_their_codes(string text, string forwarded)
    {
        LoadModule();
        Deliver("onPelnoRewardedVideoCallBack", text);
        Assert.Equal(forwarded, Received());
    }

    [Theory]
    [InlineData(PelnoRewardedViewState.PelnoRewardedViewStateOpened, "RewardedVideo Ad: PelnoRewardedViewStateOpened", "QOVAD(201)")]
    [InlineData((PelnoRewardedViewState)9, "RewardedVideo Ad: 9", "")]
    public void Each_rewarded_video_state_shows_its_status_message_even_when_nothing_is_forwarded(PelnoRewardedViewState state, string status, string forwarded)
    {
        LoadModule();
        Messages.Clear();
        // Calls the manager directly because the message handler would already stop state 9. That
        // value has no enum name, so the status shows the number.
        PelnoSDKmanager.Live!.pelno_onRewardedViewoCallBack(state, null);
        Assert.Equal(new[] { status }, Messages);
        Assert.Equal(forwarded, Received());
    }

    [Fact]
    public void Results_without_their_record_or_flag_forward_nothing()
    {
        LoadModule();
        PelnoSDKmanager.Live!.pelno_onLoginCallBack(PelnoSDKResult.PelnoSDKResultSuccess, null, "登陆成功");
        PelnoSDKmanager.Live.pelno_onRewardedViewoCallBack(PelnoRewardedViewState.PelnoRewardedViewStateAvailabilityChanged, null);
        // The flag is present but is an Int32 and not a Boolean, which must count as missing and
        // not as true.
        PelnoSDKmanager.Live.pelno_onRewardedViewoCallBack(PelnoRewardedViewState.PelnoRewardedViewStateAvailabilityChanged, new() { ["available"] = 1 });
        Assert.Equal("", Received());
        // One error line for each of the three calls.
        Assert.Equal(3, _log.Errors.Count());
        // Without a user record there is no account id, so the login_success event must not be
        // sent either.
        Assert.Empty(_activity.Calls);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0a1b2c3d")]
    public void The_WeChat_login_code_reaches_the_module_unchanged_and_unlogged(string code)
    {
        LoadModule();
        Deliver("WeChatLoginCallBack", code);
        // An empty code is forwarded as it is and not dropped.
        Assert.Equal("WeChatLoginCallBack(" + code + ")", Received());
        AssertNeverShown(code);
        Assert.Same(_holder, SDKmanager.Live);
    }

    [Fact]
    public void An_error_the_module_raises_on_an_answer_shows_on_the_strip_with_its_trace_logged_once()
    {
        LoadModule();
        Deliver("onLoginSuccess", "{\"plat\":\"android\",\"accessToken\":\"tok-raise\",\"suid\":\"88120031\"}");

        // The strip names the script file, but the comparison ends before the source line number,
        // so edits to the module text do not break it.
        Assert.StartsWith("模組錯誤：SDK.login: InvalidOperationException: the account did not open at hotfix.SDK.login (tessinhot.cs:", ErrorStrip.Of(Loop).Text);
        // The trace has to be in the log exactly once, although the error passes through several
        // layers on its way up.
        Assert.Single(_log.Errors, e => e.Contains("   at hotfix.SDK.login(", StringComparison.Ordinal));
        AssertNeverShown("tok-raise");
        Deliver("onPelnoRewardedVideoCallBack", "{\"state\":1}");
        // The module stays usable after the error, and login(tok-raise) is absent because the
        // throw came before the call was recorded.
        Assert.Equal("QOVAD(201)", Received());
    }

    [Fact]
    public void A_result_before_a_module_is_loaded_is_lost_without_crashing()
    {
        Deliver("onLoginSuccess", "{\"plat\":\"android\",\"accessToken\":\"tok-early\",\"suid\":\"55\"}");
        Deliver("onLogoutSuccess", "");
        Deliver("onPelnoRewardedVideoCallBack", "{\"state\":1}");
        Deliver("WeChatLoginCallBack", "code-early");
        // Each of the four results leaves its own info line saying that it was dropped, and none
        // of the lines may quote the token or the code.
        Assert.Equal(4, _log.Lines.Count(l => l.Level == LogLevel.Info && l.Message.Contains("dropped: no script module is loaded")));
        AssertNeverShown("tok-early", "code-early");

        LoadModule();
        Frame();
        // Dropped results are not kept for later: loading the module and running a frame brings
        // none of them back.
        Assert.Equal("", Received());
        Deliver("onLoginCancel", "");
        Assert.Equal("login(2)", Received());
    }

    [Fact]
    public void Through_the_desktop_sdk_a_login_and_a_rewarded_video_reach_the_module()
    {
        var standIn = SdkStandIn.Install(Loop, new SdkScenario());
        PelnoSDKAndroidBridge.ForgetInstance();
        PelnoSDK.getInstance().setListener(PelnoSDKmanager.Live!);
        PelnoSDK.getInstance().initWithConfig(new PelnoConfig());
        LoadModule();
        SDKmanager.Live!.SDK!.login();
        SDKmanager.Live.SDKAD!.LoadRewardAd("", "", "", 0, false);
        // Runs until no answer is pending and the main thread has no work left; the limit of 200
        // frames turns an endless wait into a failed comparison below.
        for (int i = 0; i < 200 && (standIn.Publisher.PendingAnswers > 0 || Loop.MainThread.HasWork); i++) Frame();
        // One more frame, so that a message posted at the very end is delivered too.
        Frame();

        var account = standIn.Publisher.Account!;
        // The sequence is fixed: the video becomes available (2031) before the login answer
        // arrives, and the codes from showing it follow, including 2032 when it is no longer
        // available.
        Assert.Equal(
            $"QOVAD(2031);login({account.AccessToken});QOVAD(201);QOVAD(204);QOVAD(2032);QOVAD(206);QOVAD(205);QOVAD(202)",
            Received());
        // The event list can hold other entries, so the test looks for one whose parameters are
        // exactly the account id.
        Assert.Contains(standIn.Publisher.Events, e => e.ParametersJson == "{\"suid\":\"" + account.Suid + "\"}");
        AssertNeverShown(account.AccessToken, account.Suid);
    }
}
