using System.Globalization;
using System.Text.Json;

namespace HotBag.Player.Sdk;

public enum SdkOutcome { Success, Failure, Cancel }

/// <summary>How the stand-in answers one request: the outcome, and the game seconds before the first answer.</summary>
public readonly record struct SdkStep(SdkOutcome Outcome, double DelaySeconds);

/// <summary>The requests whose answers a scenario can steer.</summary>
public enum SdkRequest { Login, Logout, SwitchAccount, Share, BindState, RewardedVideo, OfferWall, Interstitial, Banner }

/// <summary>
/// Per-request behaviour of the stand-in SDK, so a tester can drive every outcome. Each request
/// has a list of steps used in turn, the last one repeating; a request with no steps succeeds
/// after <see cref="DefaultDelaySeconds"/>.
/// Scenario file: a JSON object from request name to an outcome ("cancel"), a step
/// ({"outcome": "failure", "delay": 1.5}) or a list of either.
/// Command-line rule: request=outcome[@delay][,outcome[@delay]...], e.g. login=failure,success@2.
/// </summary>
public sealed class SdkScenario
{
    public const double DefaultDelaySeconds = 0.5;

    private static readonly Dictionary<string, SdkRequest> RequestNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["login"] = SdkRequest.Login,
        ["logout"] = SdkRequest.Logout,
        ["switchAccount"] = SdkRequest.SwitchAccount,
        ["share"] = SdkRequest.Share,
        ["bindState"] = SdkRequest.BindState,
        ["rewardedVideo"] = SdkRequest.RewardedVideo,
        ["offerWall"] = SdkRequest.OfferWall,
        ["interstitial"] = SdkRequest.Interstitial,
        ["banner"] = SdkRequest.Banner,
    };

    /// <summary>Requests that a real SDK never answers with a cancel.</summary>
    private static readonly HashSet<SdkRequest> NoCancel = new() { SdkRequest.Logout, SdkRequest.BindState, SdkRequest.Banner };

    private readonly Dictionary<SdkRequest, List<SdkStep>> _steps = new();
    private readonly Dictionary<SdkRequest, int> _used = new();

    public static IEnumerable<string> RequestNamesInOrder => RequestNames.Keys;

    /// <summary>Sets the steps of one request, replacing earlier ones.</summary>
    public void Set(SdkRequest request, params SdkStep[] steps)
    {
        foreach (var step in steps)
        {
            if (step.Outcome == SdkOutcome.Cancel && NoCancel.Contains(request))
                throw new FormatException($"the {NameOf(request)} request cannot be cancelled");
            if (step.DelaySeconds < 0 || double.IsNaN(step.DelaySeconds) || double.IsInfinity(step.DelaySeconds))
                throw new FormatException($"the delay of {NameOf(request)} must be a non-negative number of seconds");
        }
        _steps[request] = steps.ToList();
        _used[request] = 0;
    }

    /// <summary>The step for the next request of this kind.</summary>
    public SdkStep Next(SdkRequest request)
    {
        if (!_steps.TryGetValue(request, out var steps) || steps.Count == 0) return new SdkStep(SdkOutcome.Success, DefaultDelaySeconds);
        int used = _used[request];
        _used[request] = used + 1;
        return steps[Math.Min(used, steps.Count - 1)];
    }

    /// <summary>A scenario from an optional file, then command-line rules (which win for their request).</summary>
    public static SdkScenario Load(string? filePath, IEnumerable<string> rules)
    {
        var scenario = new SdkScenario();
        if (filePath is not null) scenario.ApplyFile(filePath);
        foreach (var rule in rules) scenario.ApplyRule(rule);
        return scenario;
    }

    public void ApplyRule(string rule)
    {
        int eq = rule.IndexOf('=');
        if (eq <= 0) throw new FormatException($"SDK rule '{rule}' is not request=outcome[@delay]");
        var request = ParseRequest(rule[..eq]);
        var steps = rule[(eq + 1)..].Split(',').Select(part => ParseStepText(part.Trim(), request)).ToArray();
        Set(request, steps);
    }

    public void ApplyFile(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"cannot read the SDK scenario {path}: {e.Message}");
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"the SDK scenario {path} is not a JSON object");
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                var request = ParseRequest(entry.Name);
                var steps = entry.Value.ValueKind == JsonValueKind.Array
                    ? entry.Value.EnumerateArray().Select(v => ParseStepJson(v, request)).ToArray()
                    : new[] { ParseStepJson(entry.Value, request) };
                Set(request, steps);
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"the SDK scenario {path} is not valid JSON: {e.Message}");
        }
    }

    public static string NameOf(SdkRequest request) => RequestNames.First(p => p.Value == request).Key;

    private static SdkRequest ParseRequest(string name) =>
        RequestNames.TryGetValue(name.Trim(), out var request)
            ? request
            : throw new FormatException($"unknown SDK request '{name}' (known: {string.Join(", ", RequestNames.Keys)})");

    private static SdkStep ParseStepJson(JsonElement value, SdkRequest request)
    {
        if (value.ValueKind == JsonValueKind.String) return new SdkStep(ParseOutcome(value.GetString()!), DefaultDelaySeconds);
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("outcome", out var outcome) || outcome.ValueKind != JsonValueKind.String)
            throw new FormatException($"a step of {NameOf(request)} needs an \"outcome\" text");
        double delay = DefaultDelaySeconds;
        if (value.TryGetProperty("delay", out var d))
            delay = d.ValueKind == JsonValueKind.Number ? d.GetDouble() : throw new FormatException($"the delay of {NameOf(request)} must be a number");
        return new SdkStep(ParseOutcome(outcome.GetString()!), delay);
    }

    private static SdkStep ParseStepText(string text, SdkRequest request)
    {
        int at = text.IndexOf('@');
        if (at < 0) return new SdkStep(ParseOutcome(text), DefaultDelaySeconds);
        string delayText = text[(at + 1)..];
        if (!double.TryParse(delayText, NumberStyles.Float, CultureInfo.InvariantCulture, out double delay))
            throw new FormatException($"the delay '{delayText}' of {NameOf(request)} is not a number");
        return new SdkStep(ParseOutcome(text[..at]), delay);
    }

    private static SdkOutcome ParseOutcome(string text) => text.Trim().ToLowerInvariant() switch
    {
        "success" => SdkOutcome.Success,
        "failure" or "fail" => SdkOutcome.Failure,
        "cancel" => SdkOutcome.Cancel,
        _ => throw new FormatException($"unknown SDK outcome '{text}' (success, failure, cancel)"),
    };
}
