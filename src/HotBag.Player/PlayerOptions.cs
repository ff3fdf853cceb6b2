using System.Globalization;
using HotBag.Player.Sdk;

namespace HotBag.Player;

/// <summary>The player's command line.</summary>
public sealed class PlayerOptions
{
    public bool Headless { get; private set; }
    public double? Seconds { get; private set; }
    public bool Help { get; private set; }
    /// <summary>A built-in scene to open instead of the boot scene (for example "showcase").</summary>
    public string? Scene { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>PNG file that receives a picture of the window before the player quits.</summary>
    public string? Screenshot { get; private set; }
    /// <summary>How the stand-in SDK answers each request.</summary>
    public SdkScenario Sdk { get; private set; } = new();
    /// <summary>Shows the panel that fires the WeChat login and the account deletion.</summary>
    public bool SdkPanel { get; private set; }

    public const string Usage = """
        Usage: HotBag.Player [options]
          --headless      run without a window
          --seconds N     quit after N seconds of game time
          --scene NAME    open a built-in scene: showcase
          --size WxH      window size in pixels (default 1280x720)
          --screenshot F  write a PNG picture of the window to F before quitting
          --sdk-scenario F  answer SDK requests as the JSON scenario file F says
          --sdk RULE      answer one SDK request kind: request=outcome[@delay][,...]
                          e.g. --sdk login=failure,success@2 (outcomes: success,
                          failure, cancel; later rules win over the scenario file)
          --sdk-panel     show buttons for the WeChat login and the account deletion
          --help          show this text
        """;

    public static readonly string[] Scenes = { "showcase" };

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
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || !double.IsFinite(s))
                        throw new FormatException($"--seconds takes a non-negative number, not '{text}'");
                    o.Seconds = s;
                    break;
                case "--scene":
                    var scene = Value();
                    if (!Scenes.Contains(scene)) throw new FormatException($"--scene takes one of: {string.Join(", ", Scenes)}; not '{scene}'");
                    o.Scene = scene;
                    break;
                case "--size":
                    (o.Width, o.Height) = ParseSize(Value());
                    break;
                case "--screenshot":
                    var file = Value();
                    if (file.Length == 0) throw new FormatException("--screenshot needs a file name");
                    o.Screenshot = file;
                    break;
                case "--sdk-scenario": sdkScenario = Value(); break;
                case "--sdk": sdkRules.Add(Value()); break;
                case "--sdk-panel": o.SdkPanel = true; break;
                default: throw new FormatException($"unknown option '{arg}'");
            }
        }
        if (o.Headless && o.Screenshot is not null) throw new FormatException("--screenshot needs a window; it cannot be combined with --headless");
        o.Sdk = SdkScenario.Load(sdkScenario, sdkRules);
        return o;
    }

    private static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return (w, h);
        throw new FormatException($"--size takes WIDTHxHEIGHT with each from 64 to 8192, like 1280x720; not '{text}'");
    }
}
