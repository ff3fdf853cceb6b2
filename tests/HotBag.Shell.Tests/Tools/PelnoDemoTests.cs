using System.Text.Json;
using System.Text.RegularExpressions;
using HotBag.Engine;
using HotBag.Player.Sdk;
using HotBag.Player.Tools;
using HotBag.Shell.Tests.Sdk;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Tools;

/// <summary>The SDK demo screen's listener against the desktop stand-in for the native SDK.</summary>
public sealed class PelnoDemoTests : ShellStateScope
{
    private const string StartMessage = "---------> start <-----------";
    private readonly SdkScope _scope;
    private readonly List<string> _status = new();
    private readonly SdkScenario _scenario = new();
    private readonly SdkStandIn _standIn;
    private readonly PelnoDemo _demo;

    public PelnoDemoTests()
    {
        _scope = new SdkScope(null);
        global::HotBag.BuildSettings.Current = global::HotBag.BuildSettings.Parse("""
            { "sdk": { "gameId": "417", "productKey": "gamesecretkey0000000", "speedTestHost": "speed.example.net",
                       "adjustToken": "abcdef123456", "adjustChargeEventToken": "x1y2z3" } }
            """);
        PelnoDemo.Installed = global::HotBag.BuildSettings.Load(SdkDemoScene.SettingsPath);
        // Collects status messages so that a test can show that an operation sent none to this
        // hook.
        GameCommon.Run.ActionShowMsg = _status.Add;
        _standIn = SdkStandIn.Install(_scope.Loop, _scenario);
        _demo = new SceneObject(SdkDemoScene.ListenerObject).AddComponent<PelnoDemo>();
        _demo.messageText = new SceneObject("messageText", ui: true).AddComponent<Text>();
        Settle();
    }

    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    private string Screen => _demo.messageText!.text;

    private void Settle()
    {
        // Steps while an answer is pending or the main thread has queued work. The cap of 500
        // steps of 0.05 s, 25 s of loop time, turns an answer that does not come into a failed
        // assertion instead of a hang.
        for (int i = 0; i < 500 && (_standIn.Publisher.PendingAnswers > 0 || _scope.Loop.MainThread.HasWork); i++) _scope.Loop.Step(0.05);
        // Taken even when nothing was pending, so at least one frame runs on each call.
        _scope.Loop.Step(0.05);
    }

    private static string[] DemoValues()
    {
        // The parser rejects comments by default, so they have to be skipped explicitly for a
        // commented settings file to load.
        using var doc = JsonDocument.Parse(File.ReadAllText(SdkDemoScene.SettingsPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        // Each value must be a JSON string, since GetString throws on a number. Values of four
        // characters or fewer are left out: a one-digit game id would match unrelated log lines
        // and fail the secrecy checks for no reason.
        return doc.RootElement.GetProperty("sdk").EnumerateObject().Select(p => p.Value.GetString()!).Where(v => v.Length > 4).ToArray();
    }

    [Fact]
    public void At_start_the_demo_registers_its_object_and_sends_its_own_values_with_the_games_server_and_tokens()
    {
        Assert.Equal(SdkDemoScene.ListenerObject, _standIn.Publisher.ListenerObject);
        Assert.True(_standIn.Publisher.Initialized);
        var config = PelnoDemoConfiguration.FromBuildSettings(PelnoDemo.Installed, global::HotBag.BuildSettings.Current);
        // The host speed.example.net from the build settings comes out as a full address with the
        // scheme in front and /pelno/ behind, while the two tokens pass through unchanged.
        Assert.Equal(("https://speed.example.net/pelno/", "abcdef123456", "x1y2z3"), (config.urls, config.adjustToken, config.adjustChargeEventToken));
        Assert.Equal(("", null), (config.tiktokAppId, config.appID));
        // The token is appended by hand because it comes from the build settings, and DemoValues
        // reads only the demo's own file.
        foreach (var secret in DemoValues().Append("abcdef123456"))
        {
            Assert.DoesNotContain(_scope.Log.All, line => line.Contains(secret));
            Assert.DoesNotContain(secret, Screen);
        }
    }

    [Fact]
    public void The_demo_settings_file_holds_values_of_the_publishers_forms()
    {
        // Empty build settings keep the values parsed in the constructor out of this check, which
        // is about the demo's file. The patterns test form only, so a key one character short
        // fails without the expected value being written here.
        var c = PelnoDemoConfiguration.FromBuildSettings(PelnoDemo.Installed, global::HotBag.BuildSettings.Empty);
        Assert.Matches("^[0-9]$", c.gameId);
        Assert.Matches("^[0-9]$", c.productCode);
        Assert.Matches("^[0-9]{8}$", c.productKey);
        Assert.Matches("^[0-9]{5}$", c.projectId);
        Assert.Matches("^[A-Za-z0-9]{25}$", c.twitterKey);
        Assert.Matches("^[A-Za-z0-9]{50}$", c.twitterSecret);
        Assert.Matches(@"^[0-9]{12}-[a-z0-9]{32}\.apps\.googleusercontent\.com$", c.googleClientID);
        Assert.Matches("^[0-9]{15}$", c.facebookID);
        Assert.Matches("^[0-9]{9}$", c.ironSourceAppKey);
    }

    /// <summary>
    /// Titles are compared exactly, so the trailing space in the banner's title and the spelling of
    /// the interstitial's belong to the expected text.
    /// </summary>
    public static TheoryData<string, string, string> Requests => new()
    {
        // operation, log title, native method
        { nameof(PelnoDemo.onLogin), "onLogin", "pelnoRequestLogin" },
        { nameof(PelnoDemo.onLogout), "onLogout", "pelnoRequestLogout" },
        { nameof(PelnoDemo.onSwitchAccount), "switchAccount", "pelnoRequestSwitchHistoryLogin" },
        { nameof(PelnoDemo.onShowAccountCenter), "showAccountCenter", "pelnoRequestShowAccountCenter" },
        { nameof(PelnoDemo.onShowBannerAd), "Banner Ad ", "pelnoRequestShowBanner" },
        { nameof(PelnoDemo.onShowRewardedVideoAd), "RewardedVideo Ad", "pelnoRequestShowRewardedVideo" },
        { nameof(PelnoDemo.onShowOfferWallAd), "OfferWall Ad", "pelnoRequestShowOfferWall" },
        { nameof(PelnoDemo.onShowIntersitialAd), "Intersitial Ad", "pelnoRequestShowInterstitial" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_operation_logs_its_title_on_screen_and_in_the_log_then_calls_the_sdk(string operation, string title, string method)
    {
        // Found by name, so each operation must stay a public method without parameters and
        // without overloads.
        typeof(PelnoDemo).GetMethod(operation)!.Invoke(_demo, null);
        string line = "title: " + title + ", message: " + StartMessage;
        // Compared before Settle, while the screen holds just the request's own line. After it, an
        // answer may have added more.
        Assert.Equal(line + " \n\n", Screen);
        Assert.Contains(line, _scope.Log.Infos);
        // Looks at the last call only, because start-up may have recorded calls before it.
        Assert.Equal(method, _standIn.Publisher.Calls[^1]);
        Settle();
        Assert.Empty(_status); // nothing goes to the status hook, not even the rewarded video's message
        Assert.DoesNotContain(_scope.Log.All, l => l.Contains("dropped")); // nothing is forwarded to a module
    }

    [Fact]
    public void A_successful_login_shows_the_platform_title_and_sends_the_event_but_never_the_account_id_or_token()
    {
        _demo.onLogin();
        Settle();
        var account = _standIn.Publisher.Account!;
        // The success line carries an empty message, which is how the account's id and token stay
        // off the screen.
        Assert.Equal(
            $"title: onLogin, message: {StartMessage} \n\ntitle: onPelnoSDKLoginSuccess for android , message:  \n\n", Screen);
        foreach (var secret in new[] { account.Suid, account.AccessToken })
        {
            Assert.DoesNotContain(_scope.Log.All, line => line.Contains(secret));
            Assert.DoesNotContain(secret, Screen);
        }
        var events = _standIn.Publisher.Events.Where(e => e.Name == "login_success").ToArray();
        Assert.Equal(new[] { "Adjust", "Facebook", "Firebase", "TikTok" }, events.Select(e => e.Service));
        // The account id does travel to the four services as an event parameter; the checks above
        // keep it out of the log and the screen only.
        Assert.All(events, e => Assert.Equal($"{{\"suid\":\"{account.Suid}\"}}", e.ParametersJson));
    }

    public static TheoryData<string, string, string> Outcomes => new()
    {
        // stand-in rule, operation, the line the answer adds
        { "login=failure", nameof(PelnoDemo.onLogin), "title: onPelnoSDKLoginFailed, message: msg: login failed (desktop SDK)" },
        { "login=cancel", nameof(PelnoDemo.onLogin), "title: onPelnoSDKLoginCancel, message: msg: 取消登陆" },
        { "logout=success", nameof(PelnoDemo.onLogout), "title: onPelnoSDKLogoutSuccess, message: " },
        { "logout=failure", nameof(PelnoDemo.onLogout), "title: onPelnoSDKLogoutFailed, message: msg: logout failed (desktop SDK)" },
        { "switchAccount=failure", nameof(PelnoDemo.onSwitchAccount), "title: onPelnoSDKSwitchAccountFailed, message: msg: switch failed (desktop SDK)" },
        { "switchAccount=cancel", nameof(PelnoDemo.onSwitchAccount), "title: onPelnoSDKSwitchAccountCancel, message: msg: 取消切换账号" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_answer_is_logged_and_forwarded_nowhere(string rule, string operation, string answerLine)
    {
        _scenario.ApplyRule(rule);
        typeof(PelnoDemo).GetMethod(operation)!.Invoke(_demo, null);
        Settle();
        // Only the end is compared, since the request's start line comes first. With
        // logout=success the message is empty, so two spaces stand before the line breaks: one
        // from the expected line and one from the separator.
        Assert.EndsWith(answerLine + " \n\n", Screen);
        Assert.Contains(answerLine, _scope.Log.Infos);
        Assert.DoesNotContain(_scope.Log.All, l => l.Contains("dropped"));
    }

    [Fact]
    public void An_account_deletion_and_the_bind_state_are_logged_with_their_titles()
    {
        _standIn.Publisher.DeleteAccount();
        Settle();
        // The full text is compared, which also shows that start-up wrote nothing to the screen
        // and that no start line precedes a deletion.
        Assert.Equal("title: pelno_onAccountCannellation , message: msg:  \n\n", Screen);
        pelnosdk.PelnoSDK.getInstance().getBindState(); // the demo has no button of its own for it
        Settle();
        // Anchored at the end only, because the deletion's line is still in front. The data may be
        // anything but empty.
        Assert.Matches(new Regex("title: onGetGlobalBindState success, message: data: .+ \n\n$"), Screen);
    }
}
