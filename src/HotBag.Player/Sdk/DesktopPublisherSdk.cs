/*
 * Plays the part of a native SDK whose methods are called by name and whose results come back
 * later as messages. Call checks the name and arguments against a table and runs the handler at
 * once. A request handler usually draws an outcome and a delay from the scenario through Next,
 * then passes its messages to Answer, which queues them in the AnswerSchedule for the listener
 * object. The listener has to be registered before a request is made, or its answers are dropped.
 * Initialisation should come next, but requests made before it are only warned about and still
 * answered.
 */
using System.Security.Cryptography;
using System.Text.Json;
using HotBag.Engine;

namespace HotBag.Player.Sdk;

/// <summary>An analytics event the stand-in received: the service, the event name and its parameters JSON.</summary>
public sealed record ReceivedEvent(string Service, string Name, string ParametersJson);

/// <summary>The account the stand-in made for its last successful login or switch.</summary>
public sealed record StandInAccount(string Suid, string AccessToken);

/// <summary>
/// The desktop player's stand-in for the publisher's native SDK, installed as the player's
/// current activity. It takes every native method with its argument list, remembers the
/// listener object, and answers the way the real SDK does, through callback messages to that
/// object after a delay in game time, with the outcome the scenario asks for. It never logs a
/// token, an account id or a configuration value.
/// </summary>
public sealed class DesktopPublisherSdk : INativeObject
{
    /// <summary>Game seconds between the successive answers of one request (an ad's stages).</summary>
    public const double StageSeconds = 0.1;

    /// <summary>
    /// Maps a method name, matched exactly, to its argument count and handler. Call compares the
    /// count first, so a handler may index a[0] or a[1] without checking.
    /// </summary>
    private readonly Dictionary<string, (int Arity, Action<string[]> Run)> _methods;
    private readonly AnswerSchedule _answers;
    private readonly SdkScenario _scenario;
    private readonly List<ReceivedEvent> _events = new();
    private readonly List<string> _calls = new();

    public DesktopPublisherSdk(EngineLoop loop, SdkScenario? scenario = null)
    {
        // The schedule adds itself to the loop, so queued answers go out as the loop runs and
        // nothing here has to be ticked.
        _answers = new AnswerSchedule(loop);
        _scenario = scenario ?? new SdkScenario();
        _methods = new()
        {
            ["requestPelnoSDKSetListener"] = (1, a => SetListener(a[0])),
            ["pelnoRequestInitWithConfig"] = (1, a => InitWithConfig(a[0])),
            ["pelnoRequestLogin"] = (0, _ => Login()),
            ["pelnoRequestLogout"] = (0, _ => Logout()),
            ["pelnoRequestSwitchHistoryLogin"] = (0, _ => SwitchAccount()),
            ["pelnoRequestShowAccountCenter"] = (0, _ => Log.Info("desktop SDK: account centre opened")),
            ["pelnoRequestShare"] = (1, a => Share(a[0])),
            ["pelnoRequestSetLogoWithName"] = (1, a => LogoName = a[0]),
            ["pelnoRequestGetBindState"] = (0, _ => BindState()),
            ["pelnoRequestSendAdjustEvent"] = (2, a => ReceiveEvent("Adjust", a[0], a[1])),
            ["pelnoRequestSendFacebookEvent"] = (2, a => ReceiveEvent("Facebook", a[0], a[1])),
            ["pelnoRequestSendFirebaseEvent"] = (2, a => ReceiveEvent("Firebase", a[0], a[1])),
            ["pelnoRequestSendTiktokEvent"] = (2, a => ReceiveEvent("TikTok", a[0], a[1])),
            ["pelnoRequestShowBanner"] = (1, a => ShowBanner(a[0])),
            ["pelnoRequestShowRewardedVideo"] = (0, _ => ShowRewardedVideo()),
            ["pelnoRequestShowOfferWall"] = (0, _ => ShowOfferWall()),
            ["pelnoRequestShowInterstitial"] = (0, _ => ShowInterstitial()),
        };
    }

    /// <summary>The scene object that receives the answers, once registered.</summary>
    public string? ListenerObject { get; private set; }
    /// <summary>
    /// Follows the latest initialisation: a later call with unusable text sets it back to false.
    /// </summary>
    public bool Initialized { get; private set; }
    public string? LogoName { get; private set; }
    public string? LastBannerPlacement { get; private set; }
    /// <summary>The share JSON of the last share request, as received.</summary>
    public string? LastShareJson { get; private set; }
    /// <summary>
    /// Changes when the request is handled, not when the answer arrives, so it can be ahead of what
    /// the listener knows by the scenario's delay.
    /// </summary>
    public StandInAccount? Account { get; private set; }
    public IReadOnlyList<ReceivedEvent> Events => _events;
    /// <summary>Names of the native methods called, in order (arguments are not kept: they may hold keys).</summary>
    public IReadOnlyList<string> Calls => _calls;
    /// <summary>
    /// Counts single messages, not requests: a successful rewarded video adds six.
    /// </summary>
    public int PendingAnswers => _answers.PendingCount;

    /// <summary>
    /// Rejects an unknown name, a wrong argument count or a null argument by throwing, before
    /// anything is recorded. Calling pelnoRequestShare without arguments, for instance, fails
    /// because its arity is 1 and leaves Calls unchanged.
    /// </summary>
    public void Call(string methodName, params string[] arguments)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!_methods.TryGetValue(methodName, out var method))
            throw new MissingMethodException($"the native SDK has no method {methodName}");
        if (arguments.Length != method.Arity)
            throw new ArgumentException($"{methodName} takes {method.Arity} text argument(s), not {arguments.Length}");
        if (arguments.Any(a => a is null)) throw new ArgumentNullException(nameof(arguments), $"{methodName} was given a null argument");
        // Recorded before the handler runs, so the name is kept even if the handler throws.
        _calls.Add(methodName);
        method.Run(arguments);
    }

    /// <summary>Sends the account deletion answer, as the account centre does when the player deletes the account.</summary>
    public void DeleteAccount()
    {
        // Takes no step from the scenario, and the answer is sent whether or not an account
        // existed. A delay of 0 still goes through the schedule, so the listener is not called
        // from inside this method.
        Account = null;
        Answer(0, ("onAccountDeleteCallBackSuccess", ""));
    }

    private void SetListener(string objectName)
    {
        // Affects later answers only. Those already queued keep the object name they were
        // scheduled with.
        ListenerObject = objectName;
        Log.Info($"desktop SDK: answers go to {objectName}");
    }

    private void InitWithConfig(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            // Valid JSON is not enough: an array or a bare number parses but leaves this false.
            // The members of the object are not read.
            Initialized = doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { Initialized = false; }
        if (!Initialized)
        {
            // The text itself stays out of the log because it may hold keys. The listener gets no
            // answer in this case.
            Log.Error("desktop SDK: initWithConfig was given a text that is not a JSON object");
            return;
        }
        Log.Info("desktop SDK: initialised");
        // A freshly initialised SDK has a rewarded video loaded.
        Answer(0, Ad("onPelnoRewardedVideoCallBack", 3, ("available", true)));
    }

    private void Login()
    {
        var step = Next(SdkRequest.Login);
        // The switch is evaluated before Answer runs, so on success NewAccountJson has already
        // replaced Account, even if there is no listener to tell. An outcome other than success or
        // failure counts as a cancel.
        Answer(step.DelaySeconds, step.Outcome switch
        {
            SdkOutcome.Success => ("onLoginSuccess", NewAccountJson()),
            SdkOutcome.Failure => ("onLoginFailed", Json(("msg", "login failed (desktop SDK)"))),
            _ => ("onLoginCancel", ""),
        });
    }

    private void Logout()
    {
        var step = Next(SdkRequest.Logout);
        // There is no cancel answer for a logout: an outcome other than success is reported as a
        // failure and keeps the account.
        if (step.Outcome == SdkOutcome.Success) Account = null;
        Answer(step.DelaySeconds, step.Outcome == SdkOutcome.Success
            ? ("onLogoutSuccess", "")
            : ("onLogoutFailure", Json(("msg", "logout failed (desktop SDK)"))));
    }

    private void SwitchAccount()
    {
        var step = Next(SdkRequest.SwitchAccount);
        // Success makes a new account in place of the current one, while failure and cancel leave
        // it alone. The message names are sent exactly as spelled here, so altering a letter
        // changes what the listener receives.
        Answer(step.DelaySeconds, step.Outcome switch
        {
            SdkOutcome.Success => ("onSwitchAccountSuccess", NewAccountJson()),
            SdkOutcome.Failure => ("onSwtichAccountFailed", Json(("msg", "switch failed (desktop SDK)"))),
            _ => ("onSwitchAccountCancel", ""),
        });
    }

    private void Share(string json)
    {
        LastShareJson = json;
        // Drawn before the request is checked, so a malformed share also uses up a scenario step.
        var step = Next(SdkRequest.Share);
        string shareType = "0";
        string? problem = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) problem = "the share request is not a JSON object";
            else
            {
                // Raw text turns the number 2 into "2", while a JSON string would keep its quotes.
                // A missing shareType stays "0" and so needs an image.
                if (root.TryGetProperty("shareType", out var type)) shareType = type.GetRawText();
                // The kind is tested before GetString, which throws on a number or an object. A
                // missing path, one that is not a string and one with no file behind it end in the
                // same problem.
                if (shareType == "0" && (!root.TryGetProperty("shareImagePath", out var path)
                    || path.ValueKind != JsonValueKind.String || !File.Exists(path.GetString())))
                    problem = "the image to share does not exist";
            }
        }
        catch (JsonException) { problem = "the share request is not JSON"; }
        // A bad request overrides the scenario's outcome, even success, but still waits for its
        // delay.
        if (problem is not null)
        {
            Answer(step.DelaySeconds, ("onShareFailedAction", Json(("msg", problem))));
            return;
        }
        Answer(step.DelaySeconds, step.Outcome switch
        {
            SdkOutcome.Success => ("onShareSuccessdAction", Json(("shareType", shareType))),
            SdkOutcome.Failure => ("onShareFailedAction", Json(("msg", "share failed (desktop SDK)"))),
            _ => ("onShareCancelAction", Json(("shareType", shareType))),
        });
    }

    private void BindState()
    {
        var step = Next(SdkRequest.BindState);
        // Both results use one message name and differ in status, "1" or "0". The data member is
        // itself JSON held in a string, so the listener has to parse it a second time.
        Answer(step.DelaySeconds, step.Outcome == SdkOutcome.Success
            ? ("onGetGlobalBindStateAction", Json(("status", "1"), ("data", "{\"facebook\":\"0\",\"google\":\"1\"}"), ("msg", "")))
            : ("onGetGlobalBindStateAction", Json(("status", "0"), ("data", ""), ("msg", "bind state unavailable (desktop SDK)"))));
    }

    /// <summary>
    /// Events are only stored, in order of arrival across the services. They draw no scenario step
    /// and get no answer, and the parameters are left out of the log.
    /// </summary>
    private void ReceiveEvent(string service, string name, string parametersJson)
    {
        _events.Add(new ReceivedEvent(service, name, parametersJson));
        Log.Info($"desktop SDK: {service} event {name}");
    }

    private void ShowBanner(string placement)
    {
        // Kept whatever the outcome, so it shows the last placement asked for, not the last one
        // shown.
        LastBannerPlacement = placement;
        var step = Next(SdkRequest.Banner);
        // Success sends state 1 and then state 4 a stage later. A cancel is treated like a failure
        // and sends state 2 alone.
        if (step.Outcome == SdkOutcome.Success)
            Answer(step.DelaySeconds, Ad("onPelnoBannerCallBack", 1), Ad("onPelnoBannerCallBack", 4));
        else
            Answer(step.DelaySeconds, Ad("onPelnoBannerCallBack", 2));
    }

    private void ShowRewardedVideo()
    {
        const string m = "onPelnoRewardedVideoCallBack";
        var step = Next(SdkRequest.RewardedVideo);
        switch (step.Outcome)
        {
            case SdkOutcome.Success:
                // Six messages one stage apart: with a delay of 1 second they fall due at 1.0,
                // 1.1, 1.2, 1.3, 1.4 and 1.5. The order of the arguments is the order the listener
                // sees.
                Answer(step.DelaySeconds, Ad(m, 1), Ad(m, 4), Ad(m, 3, ("available", false)), Ad(m, 6), Ad(m, 5), Ad(m, 2));
                break;
            case SdkOutcome.Failure:
                Answer(step.DelaySeconds, Ad(m, 7));
                break;
            default: // closed by the player before the end: no reward
                Answer(step.DelaySeconds, Ad(m, 1), Ad(m, 4), Ad(m, 2));
                break;
        }
    }

    private void ShowOfferWall()
    {
        const string m = "onPelnoOfferwallCallBack";
        var step = Next(SdkRequest.OfferWall);
        switch (step.Outcome)
        {
            case SdkOutcome.Success:
                // The values are boxed as numbers and a boolean, so they keep those types in the
                // JSON. The default case sends the same first and last states without this middle
                // message.
                Answer(step.DelaySeconds, Ad(m, 2), Ad(m, 4, ("value1", 100), ("value2", 100), ("value3", true)), Ad(m, 6));
                break;
            case SdkOutcome.Failure:
                Answer(step.DelaySeconds, Ad(m, 3));
                break;
            default:
                Answer(step.DelaySeconds, Ad(m, 2), Ad(m, 6));
                break;
        }
    }

    private void ShowInterstitial()
    {
        const string m = "onPelnoInterstitialCallBack";
        var step = Next(SdkRequest.Interstitial);
        switch (step.Outcome)
        {
            case SdkOutcome.Success:
                Answer(step.DelaySeconds, Ad(m, 1), Ad(m, 3), Ad(m, 5), Ad(m, 4));
                break;
            case SdkOutcome.Failure:
                Answer(step.DelaySeconds, Ad(m, 2));
                break;
            default:
                // Same sequence as success but without state 5. Both end with state 4.
                Answer(step.DelaySeconds, Ad(m, 1), Ad(m, 3), Ad(m, 4));
                break;
        }
    }

    private SdkStep Next(SdkRequest request)
    {
        // Only a warning: the request goes on and takes its step from the scenario as usual.
        if (!Initialized) Log.Warning($"desktop SDK: {SdkScenario.NameOf(request)} requested before initWithConfig");
        return _scenario.Next(request);
    }

    /// <summary>Schedules the answers of one request, the first after the delay, the others a stage apart.</summary>
    private void Answer(double delaySeconds, params (string Message, string Text)[] answers)
    {
        // Answers without a listener are dropped, not kept for one registered later. The warning
        // lists message names only, since a text may carry an access token.
        if (ListenerObject is null)
        {
            Log.Warning($"desktop SDK: no listener registered; {string.Join(", ", answers.Select(a => a.Message))} not sent");
            return;
        }
        // Offsets count from the moment of the request, so the answers of two overlapping requests
        // can interleave by due time.
        for (int i = 0; i < answers.Length; i++)
            _answers.After(delaySeconds + i * StageSeconds, ListenerObject, answers[i].Message, answers[i].Text);
    }

    private string NewAccountJson()
    {
        // Besides building the text, this replaces Account, so call it only for a successful
        // outcome. The upper bound is exclusive, which gives nine digits with no leading zero, and
        // 16 random bytes become 32 lowercase hex digits.
        Account = new StandInAccount(
            RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        return Json(("plat", "android"), ("accessToken", Account.AccessToken), ("logoutStatus", "0"),
            ("pwdStatus", "1"), ("suid", Account.Suid), ("type", "guest"));
    }

    /// <summary>
    /// Puts state first and the extra members after it: state 3 with available false gives an
    /// object with those two members. Values are objects, so numbers and booleans are not turned
    /// into strings.
    /// </summary>
    private static (string, string) Ad(string message, int state, params (string Key, object Value)[] data) =>
        (message, StandInJson.Object([("state", state), .. data]));

    /// <summary>
    /// For answers whose members are all strings, which is why flags here are written as "0" and
    /// "1".
    /// </summary>
    private static string Json(params (string Key, string Value)[] members) =>
        StandInJson.Object(members.Select(m => (m.Key, (object)m.Value)));
}
