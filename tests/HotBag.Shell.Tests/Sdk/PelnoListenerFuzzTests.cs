/*
 * Posts random texts to the listener's message handlers and checks that the loop keeps stepping,
 * that the error lines have a known shape and that a normal message still works afterwards.
 * RandomText mixes valid objects, damaged ones, loose characters and deep nesting, built by
 * RandomObject and RandomValue, which call each other up to a depth limit. Each run draws from one
 * Random made from its seed, so a failing seed can be run again with the same texts.
 */
using System.Text;
using HotBag.Engine;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Sdk;

public sealed class PelnoListenerFuzzTests : ShellStateScope
{
    /// <summary>
    /// Messages find their handler by these exact names, odd spellings included, so they must match
    /// the listener's methods. IsHandlerLine uses the same list to recognise error lines.
    /// </summary>
    private static readonly string[] Handlers =
    {
        "onLoginSuccess", "onLoginFailed", "onLoginCancel", "onSwitchAccountSuccess", "onSwtichAccountFailed",
        "onSwitchAccountCancel", "onLogoutSuccess", "onLogoutFailure", "onShareSuccessdAction", "onShareFailedAction",
        "onShareCancelAction", "onAccountDeleteCallBackSuccess", "onGetGlobalBindStateAction",
        "onPelnoInterstitialCallBack", "onPelnoOfferwallCallBack", "onPelnoRewardedVideoCallBack", "onPelnoBannerCallBack",
    };

    /// <summary>
    /// Names are drawn independently, so one object can hold the same member twice; the empty name
    /// is a case of its own.
    /// </summary>
    private static readonly string[] Keys =
        { "state", "available", "value1", "value2", "value3", "msg", "plat", "accessToken", "suid", "status", "data", "shareType", "" };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_texts_to_every_handler_never_break_the_loop(int seed)
    {
        var random = new Random(seed);
        using var scope = new SdkScope(null);
        var listener = scope.AddListener();
        long frames = 0;
        // 1500 texts to 17 handlers make 25,500 messages per seed.
        for (int i = 0; i < 1500; i++)
        {
            string text = RandomText(random);
            foreach (var handler in Handlers) scope.Loop.PostMessage("BrovantSdk", handler, text);
            // One step delivers the whole batch, so an exception that escaped a handler would show
            // here or in the frame count below.
            scope.Loop.Step(0.02);
            frames++;
        }

        Assert.Equal(frames, scope.Loop.Time.FrameCount);
        // Five lines are enough for a readable failure message.
        var unexpected = scope.Log.Errors.Where(line => !IsHandlerLine(line)).Take(5).ToList();
        Assert.True(unexpected.Count == 0, "unexpected error lines:\n" + string.Join("\n", unexpected));
        Assert.DoesNotContain(scope.Log.Lines, l => l.Level == LogLevel.Warning);
        // Broken and valid texts both came through: some handlers raised, some stopped with their error.
        Assert.Contains(scope.Log.Errors, line => line.Contains(": the message text holds ", StringComparison.Ordinal));
        Assert.Contains(listener.Received, r => r.Callback == "pelno_onRewardedViewoCallBack");

        // Clears what the random texts raised, so that Assert.Single below sees just the final
        // message.
        listener.Received.Clear();
        scope.Loop.PostMessage("BrovantSdk", "onLoginFailed", "{\"msg\":\"after\"}");
        scope.Loop.Step(0.02);
        Assert.Equal("after", Assert.Single(listener.Received).Msg);
    }

    /// <summary>
    /// Accepts the echo and default lines of the advertising handlers and the reading error, which
    /// must stay on one line: the random texts can hold raw line breaks, and one copied into that
    /// error would split it.
    /// </summary>
    private static bool IsHandlerLine(string line) =>
        line.StartsWith("=========> ", StringComparison.Ordinal)
        || line is "=======> onPelnoInterstitialCallBack Default" or "=======> onPelnoOfferwallCallBack Default"
        || (Handlers.Any(h => line.StartsWith(h + ": the message text holds ", StringComparison.Ordinal)) && !line.Contains('\n'));

    /// <summary>
    /// Case 3 draws its closing brackets separately, so the nesting is seldom balanced. Case 4 may
    /// put a bare scalar or an array at the top level. The last case fills state and available, so
    /// that the advertising handlers often get past reading and reach their ranges.
    /// </summary>
    private static string RandomText(Random random) => random.Next(6) switch
    {
        0 => RandomObject(random, depth: 0),
        1 => Break(random, RandomObject(random, depth: 0)),
        2 => RandomChars(random, random.Next(0, 40)),
        3 => new string('[', random.Next(60, 200)) + new string(']', random.Next(0, 200)),
        4 => RandomValue(random, depth: 2),
        _ => "{\"state\":" + RandomScalar(random) + ",\"available\":" + RandomScalar(random) + "}",
    };

    private static string RandomObject(Random random, int depth)
    {
        var text = new StringBuilder("{");
        int members = random.Next(0, 6);
        for (int i = 0; i < members; i++)
        {
            if (i > 0) text.Append(',');
            text.Append('"').Append(Keys[random.Next(Keys.Length)]).Append("\":").Append(RandomValue(random, depth + 1));
        }
        return text.Append('}').ToString();
    }

    /// <summary>
    /// Beyond depth 3, Next(1) can give nothing but 0, which forces a scalar and ends the
    /// recursion: an object started at depth 0 hands its members depth 1, and so on until depth 4.
    /// </summary>
    private static string RandomValue(Random random, int depth) => random.Next(depth > 3 ? 1 : 3) switch
    {
        0 => RandomScalar(random),
        1 => RandomObject(random, depth),
        _ => "[" + RandomScalar(random) + "," + RandomValue(random, depth + 1) + "]",
    };

    /// <summary>
    /// 1e400 is beyond the range of double and the twenty nines exceed a 64-bit integer. Case 8
    /// strips backslashes and quotes so the string stays closed, though control characters may
    /// remain in it.
    /// </summary>
    private static string RandomScalar(Random random) => random.Next(10) switch
    {
        0 => random.Next(-3, 12).ToString(System.Globalization.CultureInfo.InvariantCulture),
        1 => "\"" + random.Next(-3, 12) + "\"",
        2 => random.Next(2) == 0 ? "true" : "false",
        3 => "\"" + (random.Next(2) == 0 ? "TRUE" : "fAlSe") + "\"",
        4 => "null",
        5 => "1e400",
        6 => "99999999999999999999",
        7 => "\"\\u00e9\\ud83d\\ude00\\\"\"",
        8 => "\"" + RandomChars(random, random.Next(0, 8)).Replace("\\", "").Replace("\"", "") + "\"",
        _ => "-0.5",
    };

    /// <summary>
    /// The length check comes first because Next(1, 0) would throw on an empty text. An inserted or
    /// removed character can leave the JSON valid, for example inside a number, so callers must not
    /// expect every result to fail.
    /// </summary>
    private static string Break(Random random, string json)
    {
        if (json.Length < 2) return json + "{";
        return random.Next(3) switch
        {
            0 => json[..random.Next(1, json.Length)],
            1 => json.Insert(random.Next(json.Length), ((char)random.Next(32, 127)).ToString()),
            _ => json.Remove(random.Next(json.Length), 1),
        };
    }

    private static string RandomChars(Random random, int length)
    {
        var text = new StringBuilder(length);
        for (int i = 0; i < length; i++)
            text.Append(random.Next(4) switch
            {
                0 => (char)random.Next(0, 32),
                1 => (char)random.Next(0xD800, 0xE000), // lone surrogates
                2 => (char)random.Next(0x4E00, 0x9FA5),
                _ => (char)random.Next(32, 127),
            });
        return text.ToString();
    }
}
