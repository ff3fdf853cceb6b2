/*
 * Checks what PelnoSDK hands to the native side by running its requests against a
 * RecordingActivity and comparing the recorded method names and arguments with literal texts. Each
 * test opens an SdkScope first and asks for the facade afterwards, because the native object is
 * fixed when the bridge is first made. A scope opened with null gives the state without a native
 * object, in which the listed requests throw but setListener logs an error instead. The remaining
 * tests cover the encoding of event parameters, what may appear in the log, the version texts and
 * the single instance of each layer.
 */
using HotBag.Engine;
using pelnosdk;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Sdk;

public sealed class PelnoBridgeTests : ShellStateScope
{
    /// <summary>
    /// Two members are set here, so the expected JSON also shows how the unset ones leave:
    /// shareType as 0 and the texts as empty strings rather than null.
    /// </summary>
    private static readonly PelnoShareInfo Share = new() { sharePlatform = PelnoSharePlatform.Pelno_Share_Platform_Line, shareImagePath = "/p.png" };
    /// <summary>
    /// Compared as exact text, so a changed member order fails too; the platform goes out as the
    /// number 3, not as its enum name.
    /// </summary>
    private const string ShareJson =
        "{\"shareType\":0,\"sharePlatform\":3,\"imageLink\":\"\",\"shareImagePath\":\"/p.png\",\"shareLink\":\"\",\"shareLinkTitle\":\"\",\"shareLinkDescription\":\"\",\"shareText\":\"\"}";

    /// <summary>Every request of the facade but setListener, with the native call it makes.</summary>
    public static TheoryData<string, Action<PelnoSDK>, string, string[]> Requests => new()
    {
        { "initWithConfig", s => s.initWithConfig(new PelnoConfig { gameId = "1" }), "pelnoRequestInitWithConfig",
            new[] { "{\"gameId\":\"1\",\"productCode\":\"\",\"productKey\":\"\",\"projectId\":\"\",\"twitterKey\":\"\",\"twitterSecret\":\"\",\"googleClientID\":\"\",\"facebookID\":\"\",\"urls\":\"\",\"appID\":\"\",\"tiktokAppId\":\"\",\"ironSourceAppKey\":\"\",\"adjustToken\":\"\",\"adjustChargeEventToken\":\"\"}" } },
        { "login", s => s.login(), "pelnoRequestLogin", Array.Empty<string>() },
        { "logout", s => s.logout(), "pelnoRequestLogout", Array.Empty<string>() },
        { "switchHistoryLogin", s => s.switchHistoryLogin(), "pelnoRequestSwitchHistoryLogin", Array.Empty<string>() },
        { "showAccountCenter", s => s.showAccountCenter(), "pelnoRequestShowAccountCenter", Array.Empty<string>() },
        { "share", s => s.share(Share), "pelnoRequestShare", new[] { ShareJson } },
        { "setLogoWithName", s => s.setLogoWithName("logo_a"), "pelnoRequestSetLogoWithName", new[] { "logo_a" } },
        { "getBindState", s => s.getBindState(), "pelnoRequestGetBindState", Array.Empty<string>() },
        { "sendAdjustEvent", s => s.sendAdjustEvent("ev", new() { ["a"] = "中" }), "pelnoRequestSendAdjustEvent", new[] { "ev", "{\"a\":\"\\u4e2d\"}" } },
        { "sendFacebookEvent", s => s.sendFacebookEvent("ev", new()), "pelnoRequestSendFacebookEvent", new[] { "ev", "{}" } },
        { "sendFirebaseEvent", s => s.sendFirebaseEvent("", null), "pelnoRequestSendFirebaseEvent", new[] { "", "null" } },
        { "sendTiktokEvent", s => s.sendTiktokEvent("ev", new() { ["x"] = "1" }), "pelnoRequestSendTiktokEvent", new[] { "ev", "{\"x\":\"1\"}" } },
        { "showBanner", s => s.showBanner("广告位名称"), "pelnoRequestShowBanner", new[] { "广告位名称" } },
        { "showRewardedVideo", s => s.showRewardedVideo(), "pelnoRequestShowRewardedVideo", Array.Empty<string>() },
        { "showOfferWall", s => s.showOfferWall(), "pelnoRequestShowOfferWall", Array.Empty<string>() },
        { "showInterstitial", s => s.showInterstitial(), "pelnoRequestShowInterstitial", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_makes_one_native_call_with_its_arguments(string request, Action<PelnoSDK> call, string method, string[] arguments)
    {
        var activity = new RecordingActivity();
        using var scope = new SdkScope(activity);
        // The row holds a delegate that takes the facade, because rows are built apart from the
        // test body; the instance must be fetched here, after the scope has put the activity in
        // place.
        call(PelnoSDK.getInstance());
        // Fails on zero calls and on two or more, so a request that was sent twice is caught here.
        var made = Assert.Single(activity.Calls);
        // Assert.True is used for its message: a failing row then names the request.
        Assert.True(method == made.Method, request);
        Assert.Equal(arguments, made.Arguments);
    }

    /// <summary>
    /// Runs the same rows with no activity, so a request added to the table gets both tests. The
    /// arguments serve the failure text alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void Without_an_activity_each_request_raises_the_missing_native_object_error(string request, Action<PelnoSDK> call, string method, string[] arguments)
    {
        using var scope = new SdkScope(null);
        // getInstance runs inside the lambda, so an error from making the bridge would be caught
        // as well; the next check, that the message holds the native method name, ties the error
        // to the request itself.
        var error = Assert.Throws<MissingNativeObjectException>(() => call(PelnoSDK.getInstance()));
        Assert.True(error.Message.Contains(method), $"{request} ({arguments.Length} arguments): {error.Message}");
    }

    [Fact]
    public void setListener_registers_the_name_of_the_listeners_scene_object()
    {
        var activity = new RecordingActivity();
        using var scope = new SdkScope(activity);
        // What crosses over is the name of the scene object, not a reference to the listener;
        // native results come back as messages posted to that name.
        PelnoSDK.getInstance().setListener(scope.AddListener("BrovantSdk"));
        var made = Assert.Single(activity.Calls);
        Assert.Equal("requestPelnoSDKSetListener", made.Method);
        Assert.Equal(new[] { "BrovantSdk" }, made.Arguments);
        Assert.Contains("listener object is BrovantSdk", scope.Log.Infos);
        Assert.Empty(scope.Log.Errors);
    }

    /// <summary>
    /// setListener differs from the other requests here: it returns normally and reports by log, so
    /// a caller gets no exception to catch.
    /// </summary>
    [Fact]
    public void setListener_without_an_activity_writes_its_error_line_and_sends_nothing()
    {
        using var scope = new SdkScope(null);
        var listener = scope.AddListener("BrovantSdk");
        PelnoSDK.getInstance().setListener(listener);
        // Log.All fixes the order: the listener name is written before the activity is checked.
        // The next line shows that the second text alone has error level.
        Assert.Equal(new[] { "listener object is BrovantSdk", "setListener error, current activity is null" }, scope.Log.All);
        Assert.Equal("setListener error, current activity is null", Assert.Single(scope.Log.Errors));

        // An activity that appears later is never picked up: the bridge took its native object once.
        var late = new RecordingActivity();
        NativePlayer.CurrentActivity = late;
        PelnoSDK.getInstance().setListener(listener);
        // login still throws although CurrentActivity is now set. To use another activity the
        // bridge instance must be dropped first, as SdkForwardingTests does with ForgetInstance.
        Assert.Throws<MissingNativeObjectException>(() => PelnoSDK.getInstance().login());
        Assert.Empty(late.Calls);
    }

    [Fact]
    public void logEvent_sends_to_the_four_services_in_order_each_with_its_own_encoding()
    {
        var activity = new RecordingActivity();
        using var scope = new SdkScope(activity);
        // Three parameter sets times four services give twelve calls, in the order empty, null and
        // a value that itself holds quotes.
        foreach (var parameters in new[] { new Dictionary<string, string>(), null, new() { ["suid"] = "\"q\"" } })
            PelnoSDK.getInstance().logEvent("login_success", parameters);

        string[] services = { "pelnoRequestSendAdjustEvent", "pelnoRequestSendFacebookEvent", "pelnoRequestSendFirebaseEvent", "pelnoRequestSendTiktokEvent" };
        Assert.Equal(services.Concat(services).Concat(services), activity.Calls.Select(c => c.Method));
        // Argument 1 is the encoded map: four times {}, four times null, then four times the text
        // in which the quotes around q are escaped with backslashes.
        Assert.Equal(
            Enumerable.Repeat("{}", 4).Concat(Enumerable.Repeat("null", 4)).Concat(Enumerable.Repeat("{\"suid\":\"\\\"q\\\"\"}", 4)),
            activity.Calls.Select(c => c.Arguments[1]));
        Assert.All(activity.Calls, c => Assert.Equal("login_success", c.Arguments[0]));
        // Null parameters are a valid input that encodes as null, so not even they may write an
        // error line.
        Assert.Empty(scope.Log.All);
    }

    /// <summary>
    /// logEvent has its own row because it must report once under its own name: the failed encoding
    /// stops it before it reaches any of the four services, so their error lines do not follow.
    /// </summary>
    [Theory]
    [InlineData("logEvent", "=======> logEvent format JSON error : ")]
    [InlineData("sendAdjustEvent", "=======> sendAdjustEvent format JSON error : ")]
    [InlineData("sendFacebookEvent", "=======> sendFacebookEvent format JSON error : ")]
    [InlineData("sendFirebaseEvent", "=======> sendFirebaseEvent format JSON error : ")]
    [InlineData("sendTiktokEvent", "=======> sendTiktokEvent format JSON error : ")]
    public void Parameters_that_cannot_be_encoded_stop_the_event_with_its_error_line(string operation, string line)
    {
        var activity = new RecordingActivity();
        using var scope = new SdkScope(activity);
        // The null value is what cannot be encoded; the exclamation mark merely quiets the
        // compiler. A null dictionary, by contrast, is accepted.
        var parameters = new Dictionary<string, string> { ["level"] = "3", ["name"] = null! };
        // Reflection lets the operation be a row value. An exception inside the call would surface
        // as TargetInvocationException and fail the test, so this also shows that the error is
        // logged and not thrown.
        typeof(PelnoSDK).GetMethod(operation)!.Invoke(PelnoSDK.getInstance(), new object[] { "ev", parameters });
        Assert.Empty(activity.Calls);
        // The line ends with the whole map in insertion order, with the null entry written as the
        // word null.
        Assert.Equal(line + "{level: 3, name: null}", Assert.Single(scope.Log.Errors));
    }

    [Fact]
    public void An_absent_configuration_is_reported_and_nothing_reaches_the_native_side()
    {
        var activity = new RecordingActivity();
        using var scope = new SdkScope(activity);
        PelnoSDK.getInstance().initWithConfig(null);
        Assert.Empty(activity.Calls);
        // Taken from Log.All, so this is the sole line at any level.
        Assert.Equal(" ===========> 初始化参数转化失败  <=========", Assert.Single(scope.Log.All));
    }

    [Fact]
    public void The_configuration_log_line_carries_no_part_of_the_configuration()
    {
        var activity = new RecordingActivity();
        using var scope = new SdkScope(activity);
        var config = new PelnoConfig { gameId = "417", productKey = "abcdefghij0123456789", adjustToken = "zz11yy22xx33", urls = "https://speed.example/pelno/" };
        PelnoSDK.getInstance().initWithConfig(config);
        // Shows first that the key really was sent; without this, its absence from the log would
        // prove nothing.
        Assert.Contains("abcdefghij0123456789", Assert.Single(activity.Calls).Arguments[0]);
        string logged = Assert.Single(scope.Log.All);
        // speed.example is a fragment of the urls value, so a line that printed part of the
        // address would fail as well.
        foreach (var value in new[] { "417", "abcdefghij0123456789", "zz11yy22xx33", "speed.example" })
            Assert.DoesNotContain(value, logged);
    }

    [Fact]
    public void Versions_are_fixed_texts_with_or_without_a_native_object()
    {
        const string version = "PelnoSDK Plugin Version : 1.0.0 \n  Android PelnoSDK Version : 1.0.0 \n iOS PelnoSDK Version : 1.0.0 \n";
        // Each turn opens its own scope, so the instances are made once without and once with an
        // activity.
        foreach (var activity in new[] { null, new RecordingActivity() })
        {
            using var scope = new SdkScope(activity);
            Assert.Equal(version, PelnoSDK.getInstance().getPelnoSDKBridgeVersion());
            Assert.Equal(version, PelnoSDKImp.getInstance().getPelnoSDKBridgeVersion());
            Assert.Equal("1.0.0", PelnoSDKImp.getInstance().getPelnoSDKVersion());
            // Asking for a version must not touch the native side; for the null activity there is
            // nothing to inspect and an empty list takes its place.
            Assert.Empty(activity?.Calls ?? new());
        }
    }

    [Fact]
    public void Each_layer_has_one_instance()
    {
        using var scope = new SdkScope(new RecordingActivity());
        Assert.Same(PelnoSDK.getInstance(), PelnoSDK.getInstance());
        // getInstance runs first, then the static field is read through HostState.Single; both
        // must yield the same object, which ties the accessor to that field.
        Assert.Same(PelnoSDKImp.getInstance(), global::HotBag.Engine.HostState.Single(ref PelnoSDKImp._instance));
        Assert.Same(PelnoSDKAndroidBridge.getInstance(), PelnoSDKAndroidBridge.getInstance());
        Assert.True(PelnoSDKAndroidBridge.getInstance().HasNativeObject);
    }
}
