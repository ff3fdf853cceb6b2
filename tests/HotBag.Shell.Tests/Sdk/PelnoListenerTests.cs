/*
 * Checks how native message texts become listener callbacks. Most tests post a message to the
 * scene object by name, step the loop once and compare what the recording listener received; a few
 * call a handler directly. Tables give the expected callback for account, share and advertising
 * messages, and a separate test fixes how PelnoMessage reads a member as text, integer and
 * boolean, on which the handlers rest. Texts that are no JSON object must end in a logged error
 * with no callback. The scopes are opened without an activity, since receiving needs no native
 * object.
 */
using HotBag.Engine;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Sdk;

public sealed class PelnoListenerTests : ShellStateScope
{
    /// <summary>
    /// Marks null, so that a row can tell a missing value from an empty text: a failed login
    /// without msg gives an empty text, while a successful logout gives null.
    /// </summary>
    private const string Absent = "-";

    /// <summary>message, text, callback, result, user record ("none" or six fields), msg ("-" absent).</summary>
    public static TheoryData<string, string, string, int, string, string> AccountMessages => new()
    {
        { "onLoginSuccess", "{\"plat\":\"android\",\"accessToken\":\"t0k\",\"logoutStatus\":\"0\",\"pwdStatus\":1,\"suid\":\"42\",\"type\":\"guest\"}",
            "pelno_onLoginCallBack", 0, "android|t0k|0|1|42|guest", "登陆成功" },
        { "onLoginSuccess", "{}", "pelno_onLoginCallBack", 0, "|||||", "登陆成功" },
        { "onLoginSuccess", "[1,2]", "pelno_onLoginCallBack", 0, "|||||", "登陆成功" },
        { "onLoginFailed", "{\"msg\":\"network\"}", "pelno_onLoginCallBack", -1, "none", "network" },
        { "onLoginFailed", "{}", "pelno_onLoginCallBack", -1, "none", "" },
        { "onLoginCancel", "not json at all", "pelno_onLoginCallBack", -2, "none", "取消登陆" },
        { "onSwitchAccountSuccess", "{\"plat\":\"android\",\"accessToken\":\"t\",\"suid\":\"7\"}", "pelno_onLoginCallBack", 0, "android|t|||7|", Absent },
        { "onSwitchAccountSuccess", "{\"plat\":\"ios\",\"accessToken\":\"t\",\"suid\":\"7\"}", "pelno_onLoginCallBack", 0, "ios|-|-|-|-|-", Absent },
        { "onSwitchAccountSuccess", "{\"plat\":\"Android\",\"suid\":\"7\"}", "pelno_onLoginCallBack", 0, "Android|-|-|-|-|-", Absent },
        { "onSwtichAccountFailed", "{\"msg\":\"no history\"}", "pelno_onSwitchAccountCallBack", -1, "none", "no history" },
        { "onSwitchAccountCancel", "", "pelno_onSwitchAccountCallBack", -2, "none", "取消切换账号" },
        { "onLogoutSuccess", "", "pelno_onLogoutCallBack", 0, "none", Absent },
        { "onLogoutFailure", "{\"msg\":\"busy\"}", "pelno_onLogoutCallBack", -1, "none", "busy" },
        { "onShareSuccessdAction", "{\"shareType\":0}", "pelno_onShareCallBack", 0, "none", "分享成功" },
        { "onShareFailedAction", "{\"msg\":{\"inner\":1}}", "pelno_onShareCallBack", -1, "none", "" },
        { "onShareCancelAction", "{\"shareType\":1}", "pelno_onShareCallBack", -2, "none", "1" },
        { "onAccountDeleteCallBackSuccess", "<html>", "pelno_onAccountCannellation", 0, "none", "" },
    };

    /// <summary>
    /// Results are 0 for success, -1 for failure and -2 for cancel. A switched account raises the
    /// login callback, and its fields are filled for the exact text android: with ios or Android
    /// just plat is set. Login success does not look at plat and accepts even an array, giving
    /// empty fields. Cancel, logout success and account deletion do not read their text, so not
    /// json at all passes without an error. A cancelled share passes the shareType as its msg.
    /// </summary>
    [Theory]
    [MemberData(nameof(AccountMessages))]
    public void Each_account_and_share_message_raises_its_callback(string message, string text, string callback, int result, string user, string msg)
    {
        using var scope = new SdkScope(null);
        var listener = scope.AddListener();
        scope.Loop.PostMessage("BrovantSdk", message, text);
        // The posted message is delivered by this step; the listener's record is read after it.
        scope.Loop.Step(0.02);
        var raised = Assert.Single(listener.Received);
        // Comparing one tuple makes a failure show all four values together.
        Assert.Equal((callback, result, user, msg), (raised.Callback, raised.State, UserText.Of(raised.User), raised.Msg ?? Absent));
        // Well-formed account messages write nothing at any level, which also keeps tokens and
        // account ids out of the log.
        Assert.Empty(scope.Log.All);
    }

    /// <summary>The bind-state message: text, result, data ("-" absent), msg ("-" absent).</summary>
    [Theory]
    [InlineData("{\"status\":\"1\",\"data\":\"fb\",\"msg\":\"m\"}", 0, "fb", Absent)]
    [InlineData("{\"status\":1,\"data\":{\"fb\":1}}", 0, "", Absent)]
    [InlineData("{\"status\":0,\"data\":\"fb\",\"msg\":\"m\"}", -1, Absent, "m")]
    [InlineData("{\"status\":\"true\",\"msg\":\"m\"}", -1, Absent, "m")]
    [InlineData("{\"status\":\"1.0\",\"msg\":5}", -1, Absent, "5")]
    [InlineData("{\"data\":\"fb\"}", -1, Absent, "")]
    public void The_bind_state_succeeds_only_for_the_status_text_1(string text, int result, string data, string msg)
    {
        // Status is compared as text: 1 and "1" both read as 1 and succeed, while 0, "true", "1.0"
        // and a missing status fail. Success passes data and drops msg, even when one was sent;
        // failure passes msg and drops data. A data object reads as an empty text, and the number
        // 5 as the text 5.
        using var scope = new SdkScope(null);
        var listener = scope.AddListener();
        // A direct call, so no step of the loop is needed before the check.
        listener.onGetGlobalBindStateAction(text);
        var raised = Assert.Single(listener.Received);
        Assert.Equal(("pelno_onGetGlobalBindState", result, data, msg), (raised.Callback, raised.State, raised.Data ?? Absent, raised.Msg ?? Absent));
    }

    /// <summary>How member values read as text, integer and boolean: the rules behind every handler.</summary>
    [Theory]
    [InlineData("\"abc\"", "abc", 0, true)]
    [InlineData("3", "3", 3, true)]
    [InlineData("\"3\"", "3", 3, true)]
    [InlineData("-12", "-12", -12, true)]
    [InlineData("\" 7 \"", " 7 ", 7, true)]
    [InlineData("3.5", "3.5", 0, true)]
    [InlineData("1e2", "1e2", 0, true)]
    [InlineData("2147483648", "2147483648", 0, true)]
    [InlineData("true", "true", 0, true)]
    [InlineData("\"TRUE\"", "TRUE", 0, true)]
    [InlineData("false", "false", 0, false)]
    [InlineData("\"FaLsE\"", "FaLsE", 0, false)]
    [InlineData("\"0\"", "0", 0, true)]
    [InlineData("0", "0", 0, true)]
    [InlineData("\"\"", "", 0, false)]
    [InlineData("null", "null", 0, true)]
    [InlineData("{\"a\":1}", "", 0, false)]
    [InlineData("[1]", "", 0, false)]
    [InlineData(null, "", 0, false)]
    public void A_member_reads_by_its_text_as_written(string? written, string text, int integer, bool boolean)
    {
        // A null row builds an object without the member v, which tests a missing member as
        // opposed to one whose value is null.
        string json = written is null ? "{\"other\":1}" : "{\"v\":" + written + "}";
        var message = pelnosdk.PelnoMessage.Read("test", json)!;
        // An integer may be quoted and padded with spaces, but 3.5, 1e2 and 2147483648, one above
        // the largest Int32, give 0. A boolean is false for the word false in any case and for an
        // empty text, and true for other texts, so 0, "0" and null all read as true. Objects,
        // arrays and missing members read as empty text, hence as 0 and false.
        Assert.Equal((text, integer, boolean), (message.Text("v"), message.Integer("v"), message.Boolean("v")));
    }

    /// <summary>message, text, callback raised (or none), state, map, the error lines written.</summary>
    public static TheoryData<string, string, string, int, string, string[]> AdvertisingMessages => new()
    {
        { "onPelnoRewardedVideoCallBack", "{\"state\":3,\"available\":false}", "pelno_onRewardedViewoCallBack", 3, "available=false:Boolean",
            new[] { "=========> onPelnoRewardedVideoCallBack : {\"state\":3,\"available\":false}" } },
        { "onPelnoRewardedVideoCallBack", "{\"state\":\"3\",\"available\":\"yes\"}", "pelno_onRewardedViewoCallBack", 3, "available=true:Boolean",
            new[] { "=========> onPelnoRewardedVideoCallBack : {\"state\":\"3\",\"available\":\"yes\"}" } },
        { "onPelnoRewardedVideoCallBack", "{\"state\":3}", "pelno_onRewardedViewoCallBack", 3, "available=false:Boolean",
            new[] { "=========> onPelnoRewardedVideoCallBack : {\"state\":3}" } },
        { "onPelnoRewardedVideoCallBack", "{\"state\":6}", "pelno_onRewardedViewoCallBack", 6, "none", new[] { "=========> onPelnoRewardedVideoCallBack : {\"state\":6}" } },
        { "onPelnoRewardedVideoCallBack", "{\"state\":1}", "pelno_onRewardedViewoCallBack", 1, "none", new[] { "=========> onPelnoRewardedVideoCallBack : {\"state\":1}" } },
        { "onPelnoRewardedVideoCallBack", "{\"state\":8}", "pelno_onRewardedViewoCallBack", 8, "none", new[] { "=========> onPelnoRewardedVideoCallBack : {\"state\":8}" } },
        { "onPelnoRewardedVideoCallBack", "{\"state\":9}", "none", 0, "none",
            new[] { "=========> onPelnoRewardedVideoCallBack : {\"state\":9}", "=========> onPelnoRewardedVideoCallBack : default {\"state\":9}" } },
        { "onPelnoRewardedVideoCallBack", "{}", "none", 0, "none",
            new[] { "=========> onPelnoRewardedVideoCallBack : {}", "=========> onPelnoRewardedVideoCallBack : default {}" } },
        { "onPelnoOfferwallCallBack", "{\"state\":4}", "pelno_onOfferWalCallBack", 4, "value1=0:Int32,value2=0:Int32,value3=false:Boolean",
            new[] { "=========> onPelnoOfferwallCallBack : {\"state\":4}" } },
        { "onPelnoOfferwallCallBack", "{\"state\":4,\"value1\":\"12\",\"value2\":-3,\"value3\":\"True\"}", "pelno_onOfferWalCallBack", 4,
            "value1=12:Int32,value2=-3:Int32,value3=true:Boolean", new[] { "=========> onPelnoOfferwallCallBack : {\"state\":4,\"value1\":\"12\",\"value2\":-3,\"value3\":\"True\"}" } },
        { "onPelnoOfferwallCallBack", "{\"state\":1,\"available\":\"0\"}", "pelno_onOfferWalCallBack", 1, "available=true:Boolean",
            new[] { "=========> onPelnoOfferwallCallBack : {\"state\":1,\"available\":\"0\"}" } },
        { "onPelnoOfferwallCallBack", "{\"state\":6}", "pelno_onOfferWalCallBack", 6, "none", new[] { "=========> onPelnoOfferwallCallBack : {\"state\":6}" } },
        { "onPelnoOfferwallCallBack", "{\"state\":7}", "none", 0, "none",
            new[] { "=========> onPelnoOfferwallCallBack : {\"state\":7}", "=======> onPelnoOfferwallCallBack Default" } },
        { "onPelnoOfferwallCallBack", "{\"state\":0}", "none", 0, "none",
            new[] { "=========> onPelnoOfferwallCallBack : {\"state\":0}", "=======> onPelnoOfferwallCallBack Default" } },
        { "onPelnoInterstitialCallBack", "{\"state\":7}", "pelno_onInterstitialCallBack", 7, "none", new[] { "=========> onPelnoInterstitialCallBack : {\"state\":7}" } },
        { "onPelnoInterstitialCallBack", "{\"state\":\"1\"}", "pelno_onInterstitialCallBack", 1, "none", new[] { "=========> onPelnoInterstitialCallBack : {\"state\":\"1\"}" } },
        { "onPelnoInterstitialCallBack", "{\"state\":8}", "none", 0, "none",
            new[] { "=========> onPelnoInterstitialCallBack : {\"state\":8}", "=======> onPelnoInterstitialCallBack Default" } },
        { "onPelnoInterstitialCallBack", "{\"state\":-1}", "none", 0, "none",
            new[] { "=========> onPelnoInterstitialCallBack : {\"state\":-1}", "=======> onPelnoInterstitialCallBack Default" } },
        { "onPelnoBannerCallBack", "{\"state\":6}", "pelno_onBannerCallBack", 6, "none", new[] { "=========> onPelnoBannerCallBack : {\"state\":6}" } },
        { "onPelnoBannerCallBack", "{\"state\":1}", "pelno_onBannerCallBack", 1, "none", new[] { "=========> onPelnoBannerCallBack : {\"state\":1}" } },
        { "onPelnoBannerCallBack", "{\"state\":7}", "none", 0, "none",
            new[] { "=========> onPelnoBannerCallBack : {\"state\":7}", "=========> onPelnoBannerCallBack : default {\"state\":7}" } },
        { "onPelnoBannerCallBack", "{\"state\":\"x\"}", "none", 0, "none",
            new[] { "=========> onPelnoBannerCallBack : {\"state\":\"x\"}", "=========> onPelnoBannerCallBack : default {\"state\":\"x\"}" } },
    };

    /// <summary>
    /// The rows sit at the edges of the accepted states: rewarded video 1 to 8, offer wall 1 to 6,
    /// interstitial 1 to 7, banner 1 to 6. A missing or non-numeric state reads as 0 and so falls
    /// outside. Maps come with rewarded state 3 and offer wall states 1 and 4; their entries are
    /// present even when the message lacks the members, as 0 or false, and are typed as Int32 or
    /// Boolean.
    /// </summary>
    [Theory]
    [MemberData(nameof(AdvertisingMessages))]
    public void Advertising_states_in_range_raise_their_callback_and_others_write_the_default_line(
        string message, string text, string callback, int state, string map, string[] errors)
    {
        using var scope = new SdkScope(null);
        var listener = scope.AddListener();
        scope.Loop.PostMessage("BrovantSdk", message, text);
        scope.Loop.Step(0.02);
        // Advertising handlers echo every text at error level, handled or not, so the list is
        // never empty; a state out of range adds its default line after the echo.
        Assert.Equal(errors, scope.Log.Errors);
        // For rows without a callback the state and map columns have no meaning, so the test ends
        // once it has seen that nothing was raised.
        if (callback == "none")
        {
            Assert.Empty(listener.Received);
            return;
        }
        var raised = Assert.Single(listener.Received);
        Assert.Equal((callback, state, map), (raised.Callback, raised.State, UserText.Of(raised.Map)));
    }

    /// <summary>
    /// Pairs 13 handlers with 10 texts, giving 130 rows. The cancel, logout success and account
    /// deletion handlers are left out because they accept any text.
    /// </summary>
    public static IEnumerable<object[]> ReadingHandlersWithBrokenTexts()
    {
        string[] handlers =
        {
            "onLoginSuccess", "onLoginFailed", "onSwitchAccountSuccess", "onSwtichAccountFailed", "onLogoutFailure",
            "onShareSuccessdAction", "onShareFailedAction", "onShareCancelAction", "onGetGlobalBindStateAction",
            "onPelnoInterstitialCallBack", "onPelnoOfferwallCallBack", "onPelnoRewardedVideoCallBack", "onPelnoBannerCallBack",
        };
        // Covers an empty text, valid JSON that is no object, a cut-off object, single quotes, a
        // trailing comma, and unpaired surrogates in a value and in a member name. An array is
        // missing on purpose: onLoginSuccess accepts one.
        string[] texts = { "", "plain words", "42", "\"a string\"", "null", "{\"state\":", "{'state':1}", "{\"a\":1,}", "{\"msg\":\"\\ud800\"}", "{\"\\udc00\":1}" };
        foreach (var handler in handlers)
            foreach (var text in texts)
                yield return new object[] { handler, text };
    }

    [Theory]
    [MemberData(nameof(ReadingHandlersWithBrokenTexts))]
    public void A_text_that_is_not_a_JSON_object_stops_the_handler_with_a_logged_error(string handler, string text)
    {
        using var scope = new SdkScope(null);
        var listener = scope.AddListener();
        scope.Loop.PostMessage("BrovantSdk", handler, text);
        scope.Loop.Step(0.02);
        Assert.Empty(listener.Received);
        var errors = scope.Log.Errors.ToList();
        // The onPelno prefix picks out the four advertising handlers, which echo the text before
        // reading it and so log two lines instead of one.
        bool advertising = handler.StartsWith("onPelno", StringComparison.Ordinal);
        Assert.Equal(advertising ? 2 : 1, errors.Count);
        if (advertising) Assert.Equal($"=========> {handler} : {text}", errors[0]);
        // The reading error is the last line in both cases, and it opens with the handler name so
        // that the log tells which message failed.
        Assert.StartsWith(handler + ": the message text holds ", errors[^1]);
        // Both spellings are needed: the offer wall and interstitial handlers write Default, the
        // other two write default. Neither may appear, because a failed read has to stop the
        // handler before it looks at the state.
        Assert.DoesNotContain("Default", errors[^1]);
        Assert.DoesNotContain("default", errors[^1]);
    }

    [Fact]
    public void A_broken_login_text_is_not_copied_into_the_log()
    {
        using var scope = new SdkScope(null);
        var listener = scope.AddListener();
        // The text breaks off inside suid, after a complete accessToken, so a log line that quoted
        // the input would expose both values.
        listener.onLoginSuccess("{\"accessToken\":\"secret-token-77\",\"suid\":\"991");
        Assert.Empty(listener.Received);
        var line = Assert.Single(scope.Log.Errors);
        // The error may describe the problem but not quote the text, unlike the echo of the
        // advertising handlers.
        Assert.DoesNotContain("secret-token-77", line);
        Assert.DoesNotContain("991", line);
    }

    [Fact]
    public void The_same_message_can_arrive_any_number_of_times_and_each_map_is_new()
    {
        using var scope = new SdkScope(null);
        var listener = scope.AddListener();
        // All three are posted before the step, so they are handled in one frame and none may
        // replace another.
        for (int i = 0; i < 3; i++) scope.Loop.PostMessage("BrovantSdk", "onPelnoRewardedVideoCallBack", "{\"state\":3,\"available\":true}");
        scope.Loop.Step(0.02);
        Assert.Equal(3, listener.Received.Count);
        // Counts maps by identity, not content. A shared map would let a change made by one
        // receiver show up in the results of the others.
        Assert.Equal(3, listener.Received.Select(r => r.Map).Distinct(ReferenceEqualityComparer.Instance).Count());
    }
}
