using System.Globalization;
using HotBag.Player.Sdk;

namespace HotBag.Player;

/// <summary>The player's command line.</summary>
public sealed class PlayerOptions
{
    public bool Headless { get; private set; }
    public double? Seconds { get; private set; }
    public bool Help { get; private set; }
    /// <summary>How the stand-in SDK answers each request.</summary>
    public SdkScenario Sdk { get; private set; } = new();

    public const string Usage = """
        Usage: HotBag.Player [options]
          --headless      run without a window
          --seconds N     quit after N seconds of game time
          --sdk-scenario F  answer SDK requests as the JSON scenario file F says
          --sdk RULE      answer one SDK request kind: request=outcome[@delay][,...]
                          e.g. --sdk login=failure,success@2 (outcomes: success,
                          failure, cancel; later rules win over the scenario file)
          --help          show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a readable message on a bad one.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
        string? sdkScenario = null;
        var sdkRules = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{arg} needs a value");
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--seconds":
                    var text = Value();
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0)
                        throw new FormatException($"--seconds takes a non-negative number, not '{text}'");
                    o.Seconds = s;
                    break;
                case "--sdk-scenario": sdkScenario = Value(); break;
                case "--sdk": sdkRules.Add(Value()); break;
                default: throw new FormatException($"unknown option '{arg}'");
            }
        }
        o.Sdk = SdkScenario.Load(sdkScenario, sdkRules);
        return o;
    }
}
