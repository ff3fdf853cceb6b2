using HotBag.Engine;
using HotBag.Player;
using HotBag.Player.Sdk;
using pelnosdk;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Sdk;

public sealed class DesktopSdkTests : ShellStateScope
{
    /// <summary>A loop with the stand-in installed, the listener registered and the SDK initialised.</summary>
    private sealed class StandInRun : IDisposable
    {
        private readonly SdkScope _scope;

        /// <summary>
        /// With register false the listener exists but is not registered and the SDK is not
        /// initialised, for tests that do these steps themselves or need them missing. A null
        /// scenario means the default one.
        /// </summary>
        public StandInRun(SdkScenario? scenario = null, bool register = true)
        {
            _scope = new SdkScope(null);
            StandIn = SdkStandIn.Install(_scope.Loop, scenario ?? new SdkScenario());
            Listener = _scope.AddListener();
            if (!register) return;
            PelnoSDK.getInstance().setListener(Listener);
            PelnoSDK.getInstance().initWithConfig(new PelnoConfig { productKey = "abcdefghij0123456789" });
            Settle();
            // Initialisation raises callbacks of its own, such as the report of a loaded video.
            // They are settled and dropped here so that a test sees only the answers to its own
            // requests.
            Listener.Received.Clear();
        }

        public SdkStandIn StandIn { get; }
        public RecordingListener Listener { get; }
        public EngineLoop Loop => _scope.Loop;
        public LogCapture Log => _scope.Log;

        /// <summary>Runs game time until the stand-in has nothing left to answer.</summary>
        public void Settle()
        {
            // The bound keeps an answer that never comes from hanging the test: 500 steps of 0.05
            // are 25 seconds of game time, well above the delays used here. Both conditions count,
            // since an answer may have left the publisher while its delivery still waits on the
            // main thread.
            for (int i = 0; i < 500 && (StandIn.Publisher.PendingAnswers > 0 || Loop.MainThread.HasWork); i++) Loop.Step(0.05);
            // One step always runs, even when nothing was pending at the start.
            Loop.Step(0.05);
        }

        public void Dispose() => _scope.Dispose();
    }

    [Fact]
    public void Login_answers_after_a_short_delay_of_game_time_with_a_fresh_account()
    {
        using var run = new StandInRun();
        PelnoSDK.getInstance().login();
        // The two steps bracket the delay: 0.1 seconds before it nothing may have arrived, and 0.1
        // seconds after it exactly one answer must have.
        run.Loop.Step(SdkScenario.DefaultDelaySeconds - 0.1);
        Assert.Empty(run.Listener.Received);
        run.Loop.Step(0.2);
        var first = Assert.Single(run.Listener.Received);
        var account = run.StandIn.Publisher.Account!;
        Assert.Equal(("pelno_onLoginCallBack", 0, "登陆成功"), (first.Callback, first.State, first.Msg));
        Assert.Equal((account.AccessToken, account.Suid, "android"), (first.User!.accessToken, first.User.suid, first.User.plat));
        Assert.Matches("^[0-9a-f]{32}$", account.AccessToken);

        // A second login must bring a new token and a new suid, not repeat those of the first
        // account.
        PelnoSDK.getInstance().login();
        run.Settle();
        Assert.NotEqual(first.User.accessToken, run.Listener.Received[^1].User!.accessToken);
        Assert.NotEqual(first.User.suid, run.Listener.Received[^1].User!.suid);
        // Neither account's token, the first suid nor the product key given at initialisation may
        // reach any log line. By now Publisher.Account is the second account, so the first one is
        // checked through its recorded callback.
        foreach (var line in run.Log.All)
        {
            Assert.DoesNotContain(first.User.accessToken!, line);
            Assert.DoesNotContain(first.User.suid!, line);
            Assert.DoesNotContain(run.StandIn.Publisher.Account!.AccessToken, line);
            Assert.DoesNotContain("abcdefghij0123456789", line);
        }
    }

    /// <summary>
    /// A message of "-" stands for null. Some answers do not follow from the rule's name alone: a
    /// successful account switch arrives on the login callback, while its failure and cancellation
    /// use the switch callback, and a share set to succeed still fails with -1 when its image file
    /// does not exist. The ad requests raise a sequence of states whose order is part of the
    /// expectation; a cancelled rewarded video, for example, gives 1, 4, 2 instead of 1, 4, 3, 6,
    /// 5, 2.
    /// </summary>
    public static TheoryData<string, Action<PelnoSDK>, string[]> Outcomes => new()
    {
        // scenario rule, request, the callbacks raised as "callback state msg"
        { "login=failure", s => s.login(), new[] { "pelno_onLoginCallBack -1 login failed (desktop SDK)" } },
        { "login=cancel", s => s.login(), new[] { "pelno_onLoginCallBack -2 取消登陆" } },
        { "logout=success", s => s.logout(), new[] { "pelno_onLogoutCallBack 0 -" } },
        { "logout=failure", s => s.logout(), new[] { "pelno_onLogoutCallBack -1 logout failed (desktop SDK)" } },
        { "switchAccount=success", s => s.switchHistoryLogin(), new[] { "pelno_onLoginCallBack 0 -" } },
        { "switchAccount=failure", s => s.switchHistoryLogin(), new[] { "pelno_onSwitchAccountCallBack -1 switch failed (desktop SDK)" } },
        { "switchAccount=cancel", s => s.switchHistoryLogin(), new[] { "pelno_onSwitchAccountCallBack -2 取消切换账号" } },
        { "share=success", s => s.share(new PelnoShareInfo { shareType = PelnoShareType.PelnoShareType_link, shareLink = "https://a.example" }), new[] { "pelno_onShareCallBack 0 分享成功" } },
        { "share=cancel", s => s.share(new PelnoShareInfo { shareType = PelnoShareType.PelnoShareType_link }), new[] { "pelno_onShareCallBack -2 1" } },
        { "share=success", s => s.share(new PelnoShareInfo { shareImagePath = "/no/such/shot.png" }), new[] { "pelno_onShareCallBack -1 the image to share does not exist" } },
        { "bindState=success", s => s.getBindState(), new[] { "pelno_onGetGlobalBindState 0 -" } },
        { "bindState=failure", s => s.getBindState(), new[] { "pelno_onGetGlobalBindState -1 bind state unavailable (desktop SDK)" } },
        { "rewardedVideo=success", s => s.showRewardedVideo(), new[] { 1, 4, 3, 6, 5, 2 }.Select(n => "pelno_onRewardedViewoCallBack " + n + " -").ToArray() },
        { "rewardedVideo=failure", s => s.showRewardedVideo(), new[] { "pelno_onRewardedViewoCallBack 7 -" } },
        { "rewardedVideo=cancel", s => s.showRewardedVideo(), new[] { 1, 4, 2 }.Select(n => "pelno_onRewardedViewoCallBack " + n + " -").ToArray() },
        { "offerWall=success", s => s.showOfferWall(), new[] { 2, 4, 6 }.Select(n => "pelno_onOfferWalCallBack " + n + " -").ToArray() },
        { "offerWall=failure", s => s.showOfferWall(), new[] { "pelno_onOfferWalCallBack 3 -" } },
        { "interstitial=success", s => s.showInterstitial(), new[] { 1, 3, 5, 4 }.Select(n => "pelno_onInterstitialCallBack " + n + " -").ToArray() },
        { "interstitial=cancel", s => s.showInterstitial(), new[] { 1, 3, 4 }.Select(n => "pelno_onInterstitialCallBack " + n + " -").ToArray() },
        { "banner=success", s => s.showBanner("广告位名称"), new[] { "pelno_onBannerCallBack 1 -", "pelno_onBannerCallBack 4 -" } },
        { "banner=failure", s => s.showBanner("x"), new[] { "pelno_onBannerCallBack 2 -" } },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_scenario_chooses_how_each_request_is_answered(string rule, Action<PelnoSDK> request, string[] expected)
    {
        var scenario = new SdkScenario();
        // The rule is applied before the run is built, so initialisation already runs under it;
        // the callbacks that causes are cleared by the run's constructor.
        scenario.ApplyRule(rule);
        using var run = new StandInRun(scenario);
        request(PelnoSDK.getInstance());
        run.Settle();
        // The whole received sequence is compared, so an extra, missing or reordered callback
        // fails the test.
        Assert.Equal(expected, run.Listener.Received.Select(r => $"{r.Callback} {r.State} {r.Msg ?? "-"}"));
    }

    [Fact]
    public void A_rewarded_video_and_an_offer_wall_carry_their_data_and_initialisation_reports_a_loaded_video()
    {
        // Registration is done by hand because the usual set-up clears the callbacks of
        // initialisation, and one of them is under test here.
        using var run = new StandInRun(register: false);
        PelnoSDK.getInstance().setListener(run.Listener);
        PelnoSDK.getInstance().initWithConfig(new PelnoConfig());
        PelnoSDK.getInstance().showRewardedVideo();
        run.Settle();
        PelnoSDK.getInstance().showOfferWall();
        run.Settle();
        // Callbacks without a map are left out. Three remain: the loaded video reported by
        // initialisation (available=true), the same state during the showing (available=false),
        // and the offer wall's values, each written with its runtime type.
        var maps = run.Listener.Received.Where(r => r.Map is not null).Select(r => $"{r.Callback} {r.State} {UserText.Of(r.Map)}");
        Assert.Equal(new[]
        {
            "pelno_onRewardedViewoCallBack 3 available=true:Boolean",
            "pelno_onRewardedViewoCallBack 3 available=false:Boolean",
            "pelno_onOfferWalCallBack 4 value1=100:Int32,value2=100:Int32,value3=true:Boolean",
        }, maps);
    }

    [Fact]
    public void Steps_are_used_in_turn_and_the_last_one_repeats()
    {
        // The rule gives login two steps: failure with no delay, then cancel after 2 seconds.
        // Three requests therefore take failure, cancel and cancel, the last step serving every
        // request past the end of the list.
        var scenario = SdkScenario.Load(null, new[] { "login=failure@0,cancel@2" });
        using var run = new StandInRun(scenario);
        for (int i = 0; i < 3; i++) PelnoSDK.getInstance().login();
        run.Loop.Step(0.05);
        run.Loop.Step(0.05);
        // After 0.1 seconds of game time only the undelayed failure has arrived; both
        // cancellations are still waiting for their 2 seconds.
        Assert.Equal(new[] { -1 }, run.Listener.Received.Select(r => r.State));
        run.Settle();
        Assert.Equal(new[] { -1, -2, -2 }, run.Listener.Received.Select(r => r.State));
    }

    [Fact]
    public void Events_logos_and_account_deletion_are_received()
    {
        using var run = new StandInRun();
        // One logEvent call is recorded once for each of four services, with the parameters turned
        // into JSON text.
        PelnoSDK.getInstance().logEvent("login_success", new() { ["suid"] = "123456789" });
        PelnoSDK.getInstance().setLogoWithName("logo_b");
        run.StandIn.Publisher.DeleteAccount();
        run.Settle();
        Assert.Equal(new[] { "Adjust", "Facebook", "Firebase", "TikTok" }, run.StandIn.Publisher.Events.Select(e => e.Service));
        Assert.All(run.StandIn.Publisher.Events, e => Assert.Equal(("login_success", "{\"suid\":\"123456789\"}"), (e.Name, e.ParametersJson)));
        Assert.Equal("logo_b", run.StandIn.Publisher.LogoName);
        // Single also proves that the event and the logo raise no callback. The deletion's message
        // is null or empty, which this format cannot tell apart, hence the trailing space.
        Assert.Equal("pelno_onAccountCannellation 0 ", run.Listener.Received.Select(r => $"{r.Callback} {r.State} {r.Msg}").Single());
        // The event's parameters hold an account id, so they must stay out of the log.
        Assert.DoesNotContain(run.Log.All, line => line.Contains("123456789"));
    }

    [Fact]
    public void Unknown_methods_and_wrong_argument_lists_are_refused()
    {
        using var run = new StandInRun();
        var sdk = run.StandIn.Publisher;
        // Assert.Throws wants the exact exception type, so the three refusals stay distinct: an
        // unknown method, a wrong number of arguments, and a null argument.
        Assert.Throws<MissingMethodException>(() => sdk.Call("pelnoRequestFly"));
        Assert.Throws<ArgumentException>(() => sdk.Call("pelnoRequestLogin", "extra"));
        Assert.Throws<ArgumentException>(() => sdk.Call("pelnoRequestSendAdjustEvent", "only the name"));
        // The array is passed as the argument list itself, holding one null; a bare null could be
        // taken for a missing list.
        Assert.Throws<ArgumentNullException>(() => sdk.Call("pelnoRequestShare", new string[] { null! }));
        // A refused call must not leave an answer queued that would be delivered later.
        Assert.Equal(0, sdk.PendingAnswers);
    }

    [Fact]
    public void Without_a_registered_listener_answers_are_dropped_with_a_warning()
    {
        // Neither setListener nor initWithConfig is called. The login is still accepted and
        // answered, but the answer has nowhere to go: it ends in a warning, not an exception.
        using var run = new StandInRun(register: false);
        PelnoSDK.getInstance().login();
        run.Settle();
        Assert.Empty(run.Listener.Received);
        Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no listener registered"));
    }

    [Fact]
    public void The_WeChat_login_sends_a_code_to_the_sdk_object_without_logging_it()
    {
        using var run = new StandInRun();
        // The receiver has to sit on the listener's scene object, since that is where the code is
        // sent.
        var receiver = run.Listener.SceneObject.AddComponent<CodeReceiver>();
        string code = run.StandIn.WeChat.Fire();
        // An empty code is delivered like any other, and after the first one.
        run.StandIn.WeChat.Fire("");
        run.Loop.Step(0.02);
        Assert.Equal(new[] { code, "" }, receiver.Codes);
        Assert.DoesNotContain(run.Log.All, line => line.Contains(code));
    }

    /// <summary>
    /// Records the codes in the order they arrive. The test never calls WeChatLoginCallBack itself;
    /// it is reached through the message that Fire sends.
    /// </summary>
    private sealed class CodeReceiver : Component
    {
        public readonly List<string> Codes = new();
        public void WeChatLoginCallBack(string code) => Codes.Add(code);
    }

    /// <summary>
    /// Each row breaks one part of a request=outcome@delay rule: an unknown outcome, an unknown
    /// request, an outcome the request does not allow, a negative delay, a delay that is no number,
    /// and a missing outcome. The error must be a FormatException whose text names the problem.
    /// </summary>
    [Theory]
    [InlineData("login=sometimes", "unknown SDK outcome")]
    [InlineData("fly=success", "unknown SDK request")]
    [InlineData("logout=cancel", "cannot be cancelled")]
    [InlineData("login=success@-1", "non-negative")]
    [InlineData("login=success@soon", "is not a number")]
    [InlineData("login", "request=outcome")]
    public void Bad_command_line_rules_are_refused_with_a_clear_message(string rule, string message)
    {
        var error = Assert.Throws<FormatException>(() => PlayerOptions.Parse(new[] { "--sdk", rule }));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_scenario_file_sets_steps_and_command_line_rules_win()
    {
        // The random name keeps test runs that share the temp folder from using each other's file.
        string path = Path.Combine(Path.GetTempPath(), $"sdk-scenario-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, """
            { "login": "cancel", "logout": {"outcome": "failure", "delay": 1.5},
              "rewardedVideo": ["failure", {"outcome": "success", "delay": 0}] }
            """);
        try
        {
            // The rule stands before the file on the command line and still wins: login becomes
            // failure after 3 seconds, not the file's cancel.
            var options = PlayerOptions.Parse(new[] { "--sdk", "login=failure@3", "--sdk-scenario", path });
            var s = options.Sdk;
            Assert.Equal(new SdkStep(SdkOutcome.Failure, 3), s.Next(SdkRequest.Login));
            Assert.Equal(new SdkStep(SdkOutcome.Failure, 1.5), s.Next(SdkRequest.Logout));
            // Next uses up a step on each call, so the order of these lines matters. The list's
            // plain text entry takes the default delay, the object entry its own delay of 0, and
            // the third call repeats the last step.
            Assert.Equal(new SdkStep(SdkOutcome.Failure, SdkScenario.DefaultDelaySeconds), s.Next(SdkRequest.RewardedVideo));
            Assert.Equal(new SdkStep(SdkOutcome.Success, 0), s.Next(SdkRequest.RewardedVideo));
            Assert.Equal(new SdkStep(SdkOutcome.Success, 0), s.Next(SdkRequest.RewardedVideo));
            // A request that neither the file nor a rule mentions succeeds after the default
            // delay.
            Assert.Equal(new SdkStep(SdkOutcome.Success, SdkScenario.DefaultDelaySeconds), s.Next(SdkRequest.Share));

            // The same file is rewritten with valid JSON that lacks the outcome, then with JSON
            // that breaks off, to tell the two messages apart.
            File.WriteAllText(path, "{\"login\": {\"delay\": 1}}");
            Assert.Contains("needs an \"outcome\"", Assert.Throws<FormatException>(() => PlayerOptions.Parse(new[] { "--sdk-scenario", path })).Message);
            File.WriteAllText(path, "{\"login\": ");
            Assert.Contains("not valid JSON", Assert.Throws<FormatException>(() => PlayerOptions.Parse(new[] { "--sdk-scenario", path })).Message);
        }
        finally { File.Delete(path); }
        // This must come after the deletion, because it is the missing file that makes the read
        // fail.
        Assert.Contains("cannot read", Assert.Throws<FormatException>(() => PlayerOptions.Parse(new[] { "--sdk-scenario", path })).Message);
    }

    [Fact]
    public void The_stand_ins_answers_read_back_as_the_texts_numbers_and_truth_values_they_were_written_from()
    {
        // Holds what JSON has to escape (quotes, backslash, newline, tab, a control character)
        // next to text that must survive unchanged.
        string tricky = "say \"hi\" \\ back\nslash\t登入 \u0001 </script>";
        string json = StandInJson.Object([("msg", tricky), ("state", -3), ("available", true), ("gone", false), ("名", "")]);

        // The platform's own parser reads the text back, so the writer is checked against an
        // independent reader. Names must keep their order, including the non-ASCII one.
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(["msg", "state", "available", "gone", "名"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(tricky, root.GetProperty("msg").GetString());
        Assert.Equal(-3, root.GetProperty("state").GetInt32());
        Assert.True(root.GetProperty("available").GetBoolean());
        Assert.False(root.GetProperty("gone").GetBoolean());
        Assert.Equal("", root.GetProperty("名").GetString());
        // Only text, whole numbers and truth values are written in these cases; a fraction is
        // refused with an exception.
        Assert.Throws<ArgumentException>(() => StandInJson.Object([("size", 1.5)]));
    }
}
