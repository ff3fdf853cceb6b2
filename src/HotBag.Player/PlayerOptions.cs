using HotBag.Engine;
using HotBag.Player.Sdk;
using HotBag.Player.Tools;

namespace HotBag.Player;

/// <summary>What the player was asked to do, as read from its command line by <see cref="PlayerCommandLine"/>.</summary>
public sealed class PlayerOptions
{
    public bool Headless { get; init; }
    public double? Seconds { get; init; }
    /// <summary>The built-in scene to open: the welcome screen unless another is named.</summary>
    public string Scene { get; init; } = "welcome";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The window's title; null takes the game's name from the build settings.</summary>
    public string? Title { get; init; }
    /// <summary>PNG file that receives a picture of the window before the player quits.</summary>
    public string? Screenshot { get; init; }
    /// <summary>How the stand-in SDK answers each request.</summary>
    public SdkScenario Sdk { get; init; } = new();
    /// <summary>The developer scene fills the SDK roles, so the module's SDK requests reach the stand-in (<c>--developer-sdk</c>).</summary>
    public bool DeveloperSdk { get; init; } = true;
    /// <summary>Shows the panel that fires the WeChat login and the account deletion.</summary>
    public bool SdkPanel { get; init; }
    /// <summary>The package folder: its "StreamingAssets" directory and its build settings file.</summary>
    public string? Package { get; init; }
    /// <summary>The platform to run as; null runs as the desktop player of this OS.</summary>
    public RuntimePlatform? Platform { get; init; }
    /// <summary>Persistent data folder (where phones and desktop players keep the data directory).</summary>
    public string? DataRoot { get; init; }
    /// <summary>A server tree to serve on 127.0.0.1 for this run.</summary>
    public string? Serve { get; init; }
    public int ServePort { get; init; } = DefaultServePort;
    public string? LogFile { get; init; }
    /// <summary>Which log lines the console and the log file receive.</summary>
    public LogFilter LogFilter { get; init; } = LogFilter.Everything;
    /// <summary>Quit this many seconds of game time after the module has started.</summary>
    public double? ModuleSeconds { get; init; }
    /// <summary>Quit with exit code 1 when the module has not started this many seconds (real time) after the player did.</summary>
    public double? StartLimit { get; init; }
    /// <summary>The start limit of a run given <c>--module-seconds</c> and no <c>--start-limit</c>: such a run waits for the module, and must not wait for ever.</summary>
    public const double DefaultStartLimit = 120;
    /// <summary>The map tools screen's folder: built bundles or a content source folder.</summary>
    public string? MapFolder { get; init; }
    /// <summary>The map tools screen's map, "bundle/template"; null offers every map of the folder.</summary>
    public string? MapTemplate { get; init; }
    /// <summary>Folders live reload watches (<c>--watch</c>, the developer road): the module's build output, a content source folder.</summary>
    public IReadOnlyList<string> Watch { get; init; } = [];

    /// <summary>The port of the embedded server, which the sample package's boot file names.</summary>
    public const int DefaultServePort = 47800;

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
        var commandLine = new PlayerCommandLine();
        return commandLine.Read(commandLine.Parse(args));
    }
}
