/*
 * Tests the game's side of the SDK in both directions, with a recording activity in place of the
 * native object. Requests made on PelnoSDKmanager or on the roles held by SDKmanager must appear
 * as native calls, and results passed straight to the listener's callbacks must appear as log
 * lines and status messages. The constructor prepares the scope, the status sink and the build
 * settings, then attaches the holder to its scene object. Start-up runs only when the loop is
 * stepped, so a test that does not step it finds no registration or configuration among the
 * recorded calls.
 */
using HotBag.Engine;
using HotBag.Shell.Tests.Support;
using pelnosdk;

namespace HotBag.Shell.Tests.Sdk;

/// <summary>The game's listener and roles on the SDK scene object, against a recording native object.</summary>
public sealed class GameSdkListenerTests : ShellStateScope
{
    private const string StartMessage = "---------> start <-----------";
    /// <summary>
    /// Keeps each native call with its method name and arguments, in order, and answers nothing by
    /// itself; results are raised by the tests.
    /// </summary>
    private readonly RecordingActivity _activity = new();
    private readonly SdkScope _scope;
    /// <summary>
    /// Receives what the game shows through ActionShowMsg. A log line shown there carries " \n\n"
    /// at its end, which the log itself does not have.
    /// </summary>
    private readonly List<string> _status = new();

    public GameSdkListenerTests()
    {
        // Passing the activity makes the SDK calls of these tests end in the recorder.
        _scope = new SdkScope(_activity);
        GameCommon.Run.ActionShowMsg = _status.Add;
        // The settings must be in place before the first loop step, when the configuration is
        // built from them. twitterKey and appID are given values on purpose: the start test
        // expects both to be sent empty.
        global::HotBag.BuildSettings.Current = global::HotBag.BuildSettings.Parse("""
            { "sdk": { "gameId": "417", "productCode": "208", "productKey": "k3p7gcvtkm0kfadt5p0o",
                       "projectId": "30555", "twitterKey": "tk", "appID": "ignored",
                       "googleClientID": "12345678901-abcdefghijklmnopqrstuvwxyz012345.apps.googleusercontent.com",
                       "facebookID": "1234567890123456", "speedTestHost": "speed.example.net",
                       "ironSourceAppKey": "1a2b3c4d5", "adjustToken": "abcdef123456", "adjustChargeEventToken": "x1y2z3" } }
            """);
        Holder = SDKmanager.AttachTo(new SceneObject(SDKmanager.SdkObjectName));
        // Attaching already creates the listener and makes it the live one, before any start has
        // run.
        Listener = PelnoSDKmanager.Live!;
    }

    private SDKmanager Holder { get; }
    private PelnoSDKmanager Listener { get; }

    /// <summary>
    /// Takes things down in the reverse order of set-up: the base class was constructed before the
    /// scope, so it is disposed after it.
    /// </summary>
    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    [Fact]
    public void At_start_the_listener_registers_its_object_and_sends_the_configuration_from_the_build_settings()
    {
        // A single step is enough to run the start of the attached components.
        _scope.Loop.Step(0.02);
        // The order counts: the listener is registered before initialisation, so that callbacks
        // raised by initialisation have a receiver.
        Assert.Equal(new[] { "requestPelnoSDKSetListener", "pelnoRequestInitWithConfig" }, _activity.Calls.Select(c => c.Method));
        Assert.Equal(new[] { "BrovantSdk" }, _activity.Calls[0].Arguments);
        // The text is compared exactly, so the order of the keys and the empty members are part of
        // the expectation. The urls member is derived: the host from speedTestHost becomes an
        // https address with the path /pelno/.
        Assert.Equal(
            "{\"gameId\":\"417\",\"productCode\":\"208\",\"productKey\":\"k3p7gcvtkm0kfadt5p0o\",\"projectId\":\"30555\",\"twitterKey\":\"\",\"twitterSecret\":\"\"," +
            "\"googleClientID\":\"12345678901-abcdefghijklmnopqrstuvwxyz012345.apps.googleusercontent.com\",\"facebookID\":\"1234567890123456\"," +
            "\"urls\":\"https://speed.example.net/pelno/\",\"appID\":\"\",\"tiktokAppId\":\"\",\"ironSourceAppKey\":\"1a2b3c4d5\",\"adjustToken\":\"abcdef123456\",\"adjustChargeEventToken\":\"x1y2z3\"}",
            Assert.Single(_activity.Calls[1].Arguments));
        // These values have just been sent to the native side, yet neither the log nor the status
        // messages may show them.
        foreach (var secret in new[] { "k3p7gcvtkm0kfadt5p0o", "abcdef123456", "x1y2z3", "1a2b3c4d5", "1234567890123456" })
        {
            Assert.DoesNotContain(_scope.Log.All, line => line.Contains(secret));
            Assert.DoesNotContain(_status, line => line.Contains(secret));
        }
        Assert.Same(Holder, SDKmanager.Live);
    }

    [Fact]
    public void Without_an_activity_the_start_logs_the_listener_error_and_the_missing_native_object()
    {
        // The constructor has already set up an activity, so it is taken away and the bridge's
        // instance forgotten before the start runs.
        NativePlayer.CurrentActivity = null;
        PelnoSDKAndroidBridge.ForgetInstance();
        _scope.Loop.Step(0.02);
        Assert.Empty(_activity.Calls);
        // The two start-up calls fail differently: registering the listener logs its own error and
        // goes on, while initialisation raises an exception that names the native method. That
        // exception ends up in the log and does not come out of Step.
        Assert.Contains("setListener error, current activity is null", _scope.Log.Errors);
        Assert.Contains(_scope.Log.Errors, line => line.Contains(nameof(MissingNativeObjectException)) && line.Contains("pelnoRequestInitWithConfig"));
    }

    /// <summary>
    /// Titles are compared exactly, including the space at the end of "Banner Ad ". The operations
    /// are given with nameof, so renaming a method breaks the build and not the lookup at run time.
    /// </summary>
    public static TheoryData<string, string, string> Requests => new()
    {
        // operation, log title, native method
        { nameof(PelnoSDKmanager.onLogin), "onLogin", "pelnoRequestLogin" },
        { nameof(PelnoSDKmanager.onLogout), "onLogout", "pelnoRequestLogout" },
        { nameof(PelnoSDKmanager.onSwitchAccount), "switchAccount", "pelnoRequestSwitchHistoryLogin" },
        { nameof(PelnoSDKmanager.onShowAccountCenter), "showAccountCenter", "pelnoRequestShowAccountCenter" },
        { nameof(PelnoSDKmanager.onShowBannerAd), "Banner Ad ", "pelnoRequestShowBanner" },
        { nameof(PelnoSDKmanager.onShowRewardedVideoAd), "RewardedVideo Ad", "pelnoRequestShowRewardedVideo" },
        { nameof(PelnoSDKmanager.onShowOfferWallAd), "OfferWall Ad", "pelnoRequestShowOfferWall" },
        { nameof(PelnoSDKmanager.onShowIntersitialAd), "Intersitial Ad", "pelnoRequestShowInterstitial" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_writes_its_log_line_and_makes_its_native_call(string operation, string title, string method)
    {
        // The lookup by name needs each operation to be a public method without parameters. An
        // exception thrown inside would come out wrapped in a TargetInvocationException.
        typeof(PelnoSDKmanager).GetMethod(operation)!.Invoke(Listener, null);
        string line = "title: " + title + ", message: " + StartMessage;
        Assert.Equal(new[] { line }, _scope.Log.Infos);
        var expectedStatus = new List<string> { line + " \n\n" };
        // Only the rewarded video shows a second status message, and that one is not logged.
        if (operation == nameof(PelnoSDKmanager.onShowRewardedVideoAd)) expectedStatus.Add("打开视频广告...");
        Assert.Equal(expectedStatus, _status);
        var call = Assert.Single(_activity.Calls);
        Assert.Equal(method, call.Method);
        // The banner request takes no argument from its caller and passes this fixed text.
        if (method == "pelnoRequestShowBanner") Assert.Equal(new[] { "广告位名称" }, call.Arguments);
    }

    [Fact]
    public void onlogEvent_writes_nothing_and_passes_the_map_unchanged()
    {
        Listener.onlogEvent("level_up", new Dictionary<string, string>());
        Listener.onlogEvent("level_up", new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" });
        Assert.Empty(_scope.Log.All);
        Assert.Empty(_status);
        // Each event makes four native calls, so two events make eight. The second argument holds
        // the parameters: "{}" for an empty map, otherwise the pairs in the order they were added,
        // "b" before "a", with a space after the comma.
        Assert.Equal(Enumerable.Repeat("{}", 4).Concat(Enumerable.Repeat("{\"b\":\"2\", \"a\":\"1\"}", 4)), _activity.Calls.Select(c => c.Arguments[1]));
    }

    [Fact]
    public void The_account_role_does_only_login_and_logout()
    {
        // The base role and the account role are put through the same operations; none of them may
        // reach the native object, and the two queried values stay at an empty text and 0.
        foreach (var role in new SDKBase[] { new SDKBase(), new PelnoSDKLogin() })
        {
            Assert.Equal("", role.erroemsg);
            Assert.Equal(0, role.FCMCurrentUserAgeLimit());
            role.init();
            role.getAccessToken();
            role.FCMinit("game");
            role.FCMStartup();
            role.FCMLogout();
            role.getSuccess("https://x.example");
        }
        Assert.Empty(_activity.Calls);
        // The holder's own role is used here, which shows that attaching has supplied one that
        // does forward login and logout.
        Holder.SDK!.login();
        Holder.SDK.logout();
        Assert.Equal(new[] { "pelnoRequestLogin", "pelnoRequestLogout" }, _activity.Calls.Select(c => c.Method));
    }

    /// <summary>
    /// Null, empty and negative arguments are accepted like ordinary ones, because none of them
    /// influences the native call.
    /// </summary>
    [Theory]
    [InlineData("unit", "gold", "user", 10, true)]
    [InlineData("", "", "", 0, false)]
    [InlineData(null, null, null, -5, true)]
    public void A_reward_ad_with_any_arguments_requests_the_same_rewarded_video(string? unit, string? reward, string? user, int amount, bool express)
    {
        Holder.SDKAD!.LoadRewardAd(unit!, reward!, user!, amount, express);
        Assert.Equal("pelnoRequestShowRewardedVideo", Assert.Single(_activity.Calls).Method);
        Assert.Contains("打开视频广告...", _status);
        // The base ad role does nothing, so the number of recorded calls stays at one.
        new SDKADBase().LoadRewardAd("u", "r", "x", 1, true);
        Assert.Single(_activity.Calls);
    }

    [Fact]
    public void A_holder_that_starts_becomes_the_live_one_and_the_first_keeps_the_listener()
    {
        var other = new SceneObject("other");
        var second = SDKmanager.AttachTo(other);
        // Attaching a second holder replaces neither live instance, although the new holder has
        // its own login and ad roles at once.
        Assert.Same(Holder, SDKmanager.Live);
        Assert.Same(Listener, PelnoSDKmanager.Live);
        Assert.IsType<PelnoSDKLogin>(second.SDK);
        Assert.IsType<PelnoSDKAD>(second.SDKAD);
        _scope.Loop.Step(0.02);
        // Both started in the order they were added; the later start wins.
        Assert.Same(second, SDKmanager.Live);
        // The listener follows another rule than the holder: the first one stays live even after
        // both have started.
        Assert.Same(Listener, PelnoSDKmanager.Live);
    }

    /// <summary>
    /// The platform is matched by case: "pc" counts as PC, while "PC" falls through to iOS, as does
    /// a missing user. A result outside success, failure and cancel writes nothing. A cancelled
    /// logout is logged under the failure title, a cancelled bind state under "fail", and a null
    /// message leaves an empty text. The share and ad callbacks in the last four rows write no line
    /// of their own.
    /// </summary>
    public static TheoryData<string, Action<PelnoSDKmanager>, string[]> ResultLogs => new()
    {
        { "login cancel", l => l.pelno_onLoginCallBack(PelnoSDKResult.PelnoSDKResultCancel, null, "取消登陆"), new[] { "title: onPelnoSDKLoginCancel, message: msg: 取消登陆" } },
        { "login failure", l => l.pelno_onLoginCallBack(PelnoSDKResult.PelnoSDKResultFailed, null, "net"), new[] { "title: onPelnoSDKLoginFailed, message: msg: net" } },
        { "login android", l => l.pelno_onLoginCallBack(0, new UserInfo { plat = "android", accessToken = "T", suid = "S" }, "登陆成功"), new[] { "title: onPelnoSDKLoginSuccess for android , message: " } },
        { "login pc", l => l.pelno_onLoginCallBack(0, new UserInfo { plat = "pc", accessToken = "T", suid = "S" }, ""), new[] { "title: onPelnoSDKLoginSuccess for PC , message: " } },
        { "login other", l => l.pelno_onLoginCallBack(0, new UserInfo { plat = "PC", accessToken = "T", suid = "S" }, ""), new[] { "title: onPelnoSDKLoginSuccess for iOS , message: " } },
        { "login other result", l => l.pelno_onLoginCallBack((PelnoSDKResult)5, new UserInfo(), "x"), Array.Empty<string>() },
        { "switch android", l => l.pelno_onSwitchAccountCallBack(0, new UserInfo { plat = "android" }, null), new[] { "title: onPelnoSDKSwitchAccountSuccess for android , message: " } },
        { "switch other", l => l.pelno_onSwitchAccountCallBack(0, null, null), new[] { "title: onPelnoSDKSwitchAccountSuccess for iOS , message: " } },
        { "switch cancel", l => l.pelno_onSwitchAccountCallBack(PelnoSDKResult.PelnoSDKResultCancel, null, "c"), new[] { "title: onPelnoSDKSwitchAccountCancel, message: msg: c" } },
        { "switch failure", l => l.pelno_onSwitchAccountCallBack(PelnoSDKResult.PelnoSDKResultFailed, null, "f"), new[] { "title: onPelnoSDKSwitchAccountFailed, message: msg: f" } },
        { "switch other result", l => l.pelno_onSwitchAccountCallBack((PelnoSDKResult)1, null, "f"), Array.Empty<string>() },
        { "logout cancel", l => l.pelno_onLogoutCallBack(PelnoSDKResult.PelnoSDKResultCancel, "c"), new[] { "title: onPelnoSDKLogoutFailed, message: msg: c" } },
        { "logout failure", l => l.pelno_onLogoutCallBack(PelnoSDKResult.PelnoSDKResultFailed, null), new[] { "title: onPelnoSDKLogoutFailed, message: msg: " } },
        { "account deleted", l => l.pelno_onAccountCannellation(PelnoSDKResult.PelnoSDKResultFailed, "gone"), new[] { "title: pelno_onAccountCannellation , message: msg: gone" } },
        { "bind success", l => l.pelno_onGetGlobalBindState(0, "{fb}", null), new[] { "title: onGetGlobalBindState success, message: data: {fb}" } },
        { "bind failure", l => l.pelno_onGetGlobalBindState(PelnoSDKResult.PelnoSDKResultCancel, null, "m"), new[] { "title: onGetGlobalBindState fail, message: msg: m" } },
        { "share", l => l.pelno_onShareCallBack(0, "分享成功"), Array.Empty<string>() },
        { "interstitial", l => l.pelno_onInterstitialCallBack(PelnoInterstitialState.PelnoInterstitialStateClicked, null), Array.Empty<string>() },
        { "offer wall", l => l.pelno_onOfferWalCallBack(PelnoOfferwallState.PelnoOfferwallStateCredited, new()), Array.Empty<string>() },
        { "banner", l => l.pelno_onBannerCallBack(PelnoBannerState.PelnoBannerStateLoaded), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(ResultLogs))]
    public void Results_write_their_log_lines_and_status_messages(string result, Action<PelnoSDKmanager> callback, string[] lines)
    {
        // The callback is called directly, so no native object or loop step is involved.
        callback(Listener);
        // The forward to a module that is not loaded adds its own line, in the "sdk" category.
        var infos = _scope.Log.Lines.Zip(_scope.Log.Categories)
            .Where(l => l.First.Level == LogLevel.Info && l.Second != "sdk").Select(l => l.First.Message).ToList();
        // The lines are compared by hand so that a failure names the row and prints what was
        // logged.
        Assert.True(lines.SequenceEqual(infos), result + ": " + string.Join(" | ", infos));
        // Each of these log lines is also shown as a status message; the lines of the "sdk"
        // category are not.
        Assert.Equal(lines.Select(l => l + " \n\n"), _status);
    }

    [Fact]
    public void Without_a_main_camera_the_share_fails_with_an_error_and_sends_nothing()
    {
        // No camera has been added to the scene, so the picture for the share cannot be taken. The
        // exception reaches the caller, and it comes before any native call is made.
        var error = Assert.Throws<InvalidOperationException>(() => Listener.onShareAction());
        Assert.Contains("camera", error.Message);
        Assert.Empty(_activity.Calls);
    }
}
