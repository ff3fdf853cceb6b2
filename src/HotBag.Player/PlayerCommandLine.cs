using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using HotBag.Engine;
using HotBag.Player.Sdk;

namespace HotBag.Player;

/// <summary>The player's command line: its options, their checks and the help made from them.</summary>
public sealed class PlayerCommandLine
{
    private readonly Option<bool> _headless = new("--headless") { Description = "run without a window" };
    private readonly Option<double?> _seconds = Seconds("--seconds", "quit after N seconds of game time");
    private readonly Option<string> _package = Folder("--package", "the package folder (StreamingAssets and buildsettings.json); default: the \"package\" folder beside the executable");
    private readonly Option<RuntimePlatform?> _platform = new("--platform")
    {
        HelpName = "P",
        Description = $"run as {string.Join(", ", PlayerOptions.Platforms.Keys)} (default: the desktop player of this OS)",
        CustomParser = Parser<RuntimePlatform?>("--platform", text => PlayerOptions.Platforms.TryGetValue(text, out var p) ? p : null,
            text => $"--platform takes one of: {string.Join(", ", PlayerOptions.Platforms.Keys)}; not '{text}'"),
    };
    private readonly Option<string> _data = Text("--data", "DIR", "persistent data folder (default: the user's local app data)");
    private readonly Option<string> _scene = new("--scene")
    {
        HelpName = "NAME",
        Description = "welcome, developer, showcase, or a developer tool: map-tools, test-shader, test-show, sdk-demo",
        DefaultValueFactory = _ => "welcome",
        CustomParser = Parser("--scene", text => PlayerOptions.Scenes.Contains(text) ? text : null,
            text => $"--scene takes one of: {string.Join(", ", PlayerOptions.Scenes)}; not '{text}'"),
    };
    private readonly Option<string> _map = Folder("--map", "map-tools: the maps of DIR, a folder of built bundles or a content source folder (default: two sample maps)");
    private readonly Option<string> _mapTemplate = Text("--map-template", "BUNDLE/NAME", "map-tools: only this map of --map");
    private readonly Option<string> _serve = Folder("--serve", "serve the server tree DIR on 127.0.0.1 for this run (with --scene developer, also the development resource root)");
    private readonly Option<int?> _servePort = new("--serve-port")
    {
        HelpName = "N",
        Description = $"port of --serve (default {PlayerOptions.DefaultServePort}, the one the sample boot file names; 0 takes any free port)",
        CustomParser = Parser<int?>("--serve-port",
            text => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 0 and <= 65535 ? port : (int?)null,
            text => $"--serve-port takes a port from 0 (any free one) to 65535, not '{text}'"),
    };
    private readonly Option<string[]> _watch = new("--watch")
    {
        HelpName = "DIR",
        Description = "developer scene: reload the module when its image in DIR is rebuilt, or rebuild the bundles when DIR is a content source folder and changes (may be given twice, once for each)",
        CustomParser = Folders("--watch"),
    };
    private readonly Option<string> _log = Text("--log", "FILE", "also append every log line to FILE");
    private readonly Option<string> _logLevel = Text("--log-level", "LEVEL", "write only lines of LEVEL and above to the console and --log: info (default), warning, error");
    private readonly Option<string> _logCategory = Text("--log-category", "LIST",
        "write only these categories, e.g. player,server; or all but these, e.g. -sdk.advertising (a category covers its sub-categories: sdk covers sdk.advertising)");
    private readonly Option<double?> _moduleSeconds = Seconds("--module-seconds", "quit N seconds of game time after the module has started");
    private readonly Option<double?> _startLimit = Seconds("--start-limit", $"quit with exit code 1 when the module has not started N seconds (real time) after the player did (default with --module-seconds: {PlayerOptions.DefaultStartLimit} s)");
    private readonly Option<(int Width, int Height)?> _size = new("--size")
    {
        HelpName = "WxH",
        Description = "window size in pixels (default 1280x720)",
        CustomParser = Parser<(int, int)?>("--size", ParseSize,
            text => $"--size takes WIDTHxHEIGHT with each from 64 to 8192, like 1280x720; not '{text}'"),
    };
    private readonly Option<string> _title = Text("--title", "TEXT", "the window's title (default: the build settings' \"gameName\", else HotBag)");
    private readonly Option<string> _screenshot = Text("--screenshot", "F", "write a PNG picture of the window to F before quitting");
    private readonly Option<string> _sdkScenario = new("--sdk-scenario") { HelpName = "F", Description = "answer SDK requests as the JSON scenario file F says" };
    private readonly Option<string[]> _sdk = new("--sdk")
    {
        HelpName = "RULE",
        Description = "answer one SDK request kind: request=outcome[@delay][,...], e.g. --sdk login=failure,success@2 (outcomes: success, failure, cancel; later rules win over the scenario file)",
    };
    private readonly Option<string> _developerSdk = new("--developer-sdk")
    {
        HelpName = "on|off",
        Description = "developer scene: fill the SDK roles so the module's login, advertising and sharing requests are answered by the desktop stand-in (default on)",
        CustomParser = Parser("--developer-sdk", text => text is "on" or "off" ? text : null, text => $"--developer-sdk takes on or off, not '{text}'"),
    };
    private readonly Option<bool> _sdkPanel = new("--sdk-panel") { Description = "show buttons for the WeChat login and the account deletion" };

    public PlayerCommandLine()
    {
        Command = new RootCommand("The HotBag desktop player: boots the package, syncs its content from the resource server and runs the game module.")
        {
            _headless, _seconds, _package, _platform, _data, _scene, _map, _mapTemplate, _serve, _servePort,
            _log, _logLevel, _logCategory, _moduleSeconds, _startLimit, _size, _title, _screenshot, _sdkScenario, _sdk, _developerSdk, _sdkPanel, _watch,
        };
        Command.HelpName = "HotBag.Player";
        Command.Options.Remove(Command.Options.OfType<VersionOption>().Single());
        Command.Validators.Add(CheckCombinations);
    }

    public RootCommand Command { get; }

    /// <summary>
    /// Bad arguments do not throw here; they wait in the result's Errors until Read.
    /// </summary>
    public ParseResult Parse(IReadOnlyList<string> args) => Command.Parse(args);

    /// <summary>The options of a parse; throws <see cref="FormatException"/> with the reasons when the arguments are bad.</summary>
    public PlayerOptions Read(ParseResult result)
    {
        if (result.Errors.Count > 0) throw new FormatException(string.Join("; ", result.Errors.Select(e => e.Message)));
        var (width, height) = result.GetValue(_size) ?? (1280, 720);
        var logFilter = LogFilter.Parse(result.GetValue(_logLevel), result.GetValue(_logCategory), out string? logError)
            ?? throw new FormatException($"--log-level/--log-category: {logError}");
        return new PlayerOptions
        {
            Headless = result.GetValue(_headless),
            Seconds = result.GetValue(_seconds),
            Scene = result.GetRequiredValue(_scene),
            Width = width,
            Height = height,
            Screenshot = result.GetValue(_screenshot),
            Title = result.GetValue(_title),
            Sdk = SdkScenario.Load(result.GetValue(_sdkScenario), result.GetValue(_sdk) ?? []),
            DeveloperSdk = result.GetValue(_developerSdk) != "off",
            SdkPanel = result.GetValue(_sdkPanel),
            Package = result.GetValue(_package),
            Platform = result.GetValue(_platform),
            DataRoot = result.GetValue(_data),
            Serve = result.GetValue(_serve),
            ServePort = result.GetValue(_servePort) ?? PlayerOptions.DefaultServePort,
            LogFile = result.GetValue(_log),
            LogFilter = logFilter,
            ModuleSeconds = result.GetValue(_moduleSeconds),
            StartLimit = result.GetValue(_startLimit) ?? (result.GetResult(_moduleSeconds) is null ? null : PlayerOptions.DefaultStartLimit),
            MapFolder = result.GetValue(_map),
            MapTemplate = result.GetValue(_mapTemplate),
            Watch = result.GetValue(_watch) ?? [],
        };
    }

    private void CheckCombinations(CommandResult result)
    {
        if (result.GetResult(_headless) is not null && result.GetResult(_screenshot) is not null)
            result.AddError("--screenshot needs a window; it cannot be combined with --headless");
        if (result.GetResult(_mapTemplate) is not null && result.GetResult(_map) is null)
            result.AddError("--map-template needs --map DIR");
        if (result.GetResult(_watch) is not null && result.GetValue(_scene) != "developer")
            result.AddError("--watch needs --scene developer");
        if (result.GetResult(_developerSdk) is not null && result.GetValue(_scene) != "developer")
            result.AddError("--developer-sdk needs --scene developer (the welcome screen always fills the SDK roles)");
        if (result.GetResult(_watch) is not null && result.GetValue(_platform) is RuntimePlatform.Android or RuntimePlatform.IPhone)
            result.AddError("--watch: a phone's developer road cannot load a module from a folder; use an editor or desktop platform");
    }

    /// <summary>
    /// Invariant culture makes "1.5" read the same on every system, and "1e3" is 1000. The range
    /// test drops NaN and negative numbers, IsFinite drops infinity, and 0 is accepted.
    /// </summary>
    private static Option<double?> Seconds(string name, string description) => new(name)
    {
        HelpName = "N",
        Description = description,
        CustomParser = Parser<double?>(name,
            text => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s) ? s : null,
            text => $"{name} takes a non-negative number, not '{text}'"),
    };

    /// <summary>An existing folder, given back as a full path.</summary>
    private static Option<string> Folder(string name, string description) => new(name)
    {
        HelpName = "DIR",
        Description = description,
        CustomParser = Parser(name, text => Directory.Exists(text) ? Path.GetFullPath(text) : null, text => $"{name}: no such folder '{text}'"),
    };

    /// <summary>Each value an existing folder, given back as full paths.</summary>
    private static Func<ArgumentResult, string[]?> Folders(string name) => result =>
    {
        var folders = new List<string>();
        foreach (var token in result.Tokens)
        {
            // Goes on after a bad folder, so each wrong one gets its own error. The list may then
            // be incomplete, but Read throws before using it.
            if (Directory.Exists(token.Value)) folders.Add(Path.GetFullPath(token.Value));
            else result.AddError($"{name}: no such folder '{token.Value}'");
        }
        return folders.ToArray();
    };

    /// <summary>
    /// Refuses only the empty text: the value is not trimmed, and whether a path exists is not
    /// looked at.
    /// </summary>
    private static Option<string> Text(string name, string helpName, string description) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = Parser(name, text => text.Length > 0 ? text : null, _ => $"{name} needs a non-empty value"),
    };

    /// <summary>Reads the option's one value with <paramref name="parse"/>; a null result is an error that names the value.</summary>
    private static Func<ArgumentResult, T?> Parser<T>(string name, Func<string, T?> parse, Func<string, string> complaint) => result =>
    {
        // The parse function judges exactly one text, so none or several are refused before it is
        // called.
        if (result.Tokens.Count != 1)
        {
            result.AddError($"{name} takes one value");
            return default;
        }
        string text = result.Tokens[0].Value;
        // Tests for null, not for a default value: "--serve-port 0" passes with 0, while
        // "--serve-port 70000" parses to null and falls through to the complaint.
        if (parse(text) is { } value) return value;
        result.AddError(complaint(text));
        // Only fills the return value; the error just added makes Read throw before anyone uses
        // it.
        return default;
    };

    private static (int, int)? ParseSize(string text)
    {
        // Takes either case of the separator: "1280X720" gives (1280, 720). "1280x720x2" fails on
        // its three parts, "1280 x 720" on the spaces, which NumberStyles.None does not allow, and
        // "63x720" on the lower limit of 64.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return (w, h);
        return null;
    }
}
