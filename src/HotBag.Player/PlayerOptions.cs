using System.Globalization;

namespace HotBag.Player;

/// <summary>The player's command line.</summary>
public sealed class PlayerOptions
{
    public bool Headless { get; private set; }
    public double? Seconds { get; private set; }
    public bool Help { get; private set; }

    public const string Usage = """
        Usage: HotBag.Player [options]
          --headless      run without a window
          --seconds N     quit after N seconds of game time
          --help          show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a readable message on a bad one.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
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
                default: throw new FormatException($"unknown option '{arg}'");
            }
        }
        return o;
    }
}
