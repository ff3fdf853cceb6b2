using System.Globalization;
using HotBag.Engine;
using HotBag.Player.Sdk;
using HotBag.Player.Tools;

namespace HotBag.Player;

/// <summary>The player's command line.</summary>
public sealed class PlayerOptions
{
    public bool Headless { get; private set; }
    public double? Seconds { get; private set; }
    public bool Help { get; private set; }
    /// <summary>The built-in scene to open: the welcome screen unless another is named.</summary>
    public string Scene { get; private set; } = "welcome";
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>PNG file that receives a picture of the window before the player quits.</summary>
    public string? Screenshot { get; private set; }
    /// <summary>How the stand-in SDK answers each request.</summary>
    public SdkScenario Sdk { get; private set; } = new();
    /// <summary>Shows the panel that fires the WeChat login and the account deletion.</summary>
    public bool SdkPanel { get; private set; }
    /// <summary>The package folder: its "StreamingAssets" directory and its build settings file.</summary>
    public string? Package { get; private set; }
    /// <summary>The platform to run as; null runs as the desktop player of this OS.</summary>
    public RuntimePlatform? Platform { get; private set; }
    /// <summary>Persistent data folder (where phones and desktop players keep the data directory).</summary>
    public string? DataRoot { get; private set; }
    /// <summary>A server tree to serve on 127.0.0.1 for this run.</summary>
    public string? Serve { get; private set; }
    public int ServePort { get; private set; } = DefaultServePort;
    public string? LogFile { get; private set; }
    /// <summary>Quit this many seconds of game time after the module has started.</summary>
    public double? ModuleSeconds { get; private set; }
    /// <summary>The map tools screen's folder: built bundles or a content source folder.</summary>
    public string? MapFolder { get; private set; }
    /// <summary>Folders live reload watches (<c>--watch</c>, the developer road): the module's build output, a content source folder.</summary>
    public IReadOnlyList<string> Watch => _watch;
    private readonly List<string> _watch = [];
        /// <summary>The map tools screen's map, "bundle/template"; null offers every map of the folder.</summary>
    public string? MapTemplate { get; private set; }

    /// <summary>The port of the embedded server, which the sample package's boot file names.</summary>
    public const int DefaultServePort = 47800;

    public const string Usage = """
        Usage: HotBag.Player [options]
          --headless      run without a window
          --seconds N     quit after N seconds of game time
          --package DIR   the package folder (StreamingAssets and buildsettings.json);
                          default: the "package" folder beside the executable
          --platform P    run as android, iphone, windows-editor or mac-editor
                          (default: the desktop player of this OS)
          --data DIR      persistent data folder (default: the user's local app data)
          --scene NAME    welcome (default), developer, showcase, or a developer tool:
                          map-tools, test-shader, test-show, sdk-demo
          --map DIR       map-tools: the maps of DIR, a folder of built bundles or a
                          content source folder (default: two sample maps)
          --map-template BUNDLE/NAME  map-tools: only this map of --map
          --serve DIR     serve the server tree DIR on 127.0.0.1 for this run (with
                          --scene developer, also the development resource root)
          --serve-port N  port of --serve (default 47800, the one the sample boot file names;
                          0 takes any free port)
          --watch DIR     developer scene: reload the module when its image in DIR is
                          rebuilt, or rebuild the bundles when DIR is a content source
                          folder and changes (may be given twice, once for each)
          --log FILE      also append every log line to FILE
          --module-seconds N  quit N seconds of game time after the module has started
          --size WxH      window size in pixels (default 1280x720)
          --screenshot F  write a PNG picture of the window to F before quitting
          --sdk-scenario F  answer SDK requests as the JSON scenario file F says
          --sdk RULE      answer one SDK request kind: request=outcome[@delay][,...]
                          e.g. --sdk login=failure,success@2 (outcomes: success,
                          failure, cancel; later rules win over the scenario file)
          --sdk-panel     show buttons for the WeChat login and the account deletion
          --help          show this text
        """;

    public static readonly string[] Scenes = ["welcome", "developer", "showcase", .. ToolScenes.Names];

    public static readonly IReadOnlyDictionary<string, RuntimePlatform> Platforms = new Dictionary<string, RuntimePlatform>
    {
        ["android"] = RuntimePlatform.Android,
        ["iphone"] = RuntimePlatform.IPhone,
        ["windows-editor"] = RuntimePlatform.WindowsEditor,
        ["mac-editor"] = RuntimePlatform.MacEditor,
    };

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
                case "--package": o.Package = ExistingFolder(arg, Value()); break;
                case "--serve": o.Serve = ExistingFolder(arg, Value()); break;
                case "--data": o.DataRoot = NonEmpty(arg, Value()); break;
                case "--log": o.LogFile = NonEmpty(arg, Value()); break;
                case "--platform":
                    var platform = Value();
                    o.Platform = Platforms.TryGetValue(platform, out var p) ? p
                        : throw new FormatException($"--platform takes one of: {string.Join(", ", Platforms.Keys)}; not '{platform}'");
                    break;
                case "--serve-port":
                    var portText = Value();
                    o.ServePort = int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 0 and <= 65535 ? port
                        : throw new FormatException($"--serve-port takes a port from 0 (any free one) to 65535, not '{portText}'");
                    break;
                case "--module-seconds":
                    var moduleText = Value();
                    o.ModuleSeconds = double.TryParse(moduleText, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m >= 0 && double.IsFinite(m) ? m
                        : throw new FormatException($"--module-seconds takes a non-negative number, not '{moduleText}'");
                    break;
                case "--sdk-scenario": sdkScenario = Value(); break;
                case "--sdk": sdkRules.Add(Value()); break;
                case "--sdk-panel": o.SdkPanel = true; break;
                case "--watch": o._watch.Add(ExistingFolder(arg, Value())); break;
                case "--map": o.MapFolder = ExistingFolder(arg, Value()); break;
                case "--map-template": o.MapTemplate = NonEmpty(arg, Value()); break;
                default: throw new FormatException($"unknown option '{arg}'");
            }
        }
        if (o.Headless && o.Screenshot is not null) throw new FormatException("--screenshot needs a window; it cannot be combined with --headless");
        if (o.MapTemplate is not null && o.MapFolder is null) throw new FormatException("--map-template needs --map DIR");
        if (o._watch.Count > 0 && o.Scene != "developer") throw new FormatException("--watch needs --scene developer");
        if (o._watch.Count > 0 && o.Platform is RuntimePlatform.Android or RuntimePlatform.IPhone)
            throw new FormatException("--watch: a phone's developer road cannot load a module from a folder; use an editor or desktop platform");
        o.Sdk = SdkScenario.Load(sdkScenario, sdkRules);
        return o;
    }

    private static string ExistingFolder(string option, string path) =>
        Directory.Exists(path) ? Path.GetFullPath(path) : throw new FormatException($"{option}: no such folder '{path}'");

    private static string NonEmpty(string option, string value) =>
        value.Length > 0 ? value : throw new FormatException($"{option} needs a non-empty value");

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
