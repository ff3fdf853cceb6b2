using HotBag.Engine;

namespace HotBag.Player.Boot;

/// <summary>
/// Sets the platform the player emulates and its directories from the command line, and reads
/// the package's build settings once. A package folder holds "StreamingAssets" (the package
/// asset directory) and "buildsettings.json"; it is also the project folder of the editor roads,
/// so there the data directory is the package asset directory itself. On a phone the project
/// folder is inside the installed app, where nothing can be read.
/// </summary>
public static class PlayerEnvironment
{
    public const string AssetFolder = "StreamingAssets";

    /// <summary>
    /// On a phone the application data path lies inside the installed app, a file and not a
    /// directory that can be read; naming a file the package folder does not hold makes every
    /// read below it fail as it does on the device, so the developer road stops loading there.
    /// </summary>
    public const string InstalledAppFile = "installed-app.package";

    public static void Apply(PlayerOptions options)
    {
        string package = PackageFolder(options);
        Platform.Current = options.Platform ?? Platform.DesktopPlayerOfThisOs();
        Platform.ProjectDataPath = Platform.IsPhone ? Path.Combine(package, InstalledAppFile) : package.TrimEnd('/', '\\');
        Platform.PackageAssetPath = Path.Combine(package, AssetFolder);
        if (options.DataRoot is { } data) Platform.PersistentDataPath = Path.GetFullPath(data).TrimEnd('/', '\\');
        if (options.DataRoot is not null && Platform.IsEditor)
            Log.Warning($"player: --data does not move the data directory on an editor platform: it is the package's {AssetFolder} folder {Path.Combine(package, AssetFolder)}");
        Directory.CreateDirectory(Platform.PersistentDataPath);
        BuildSettings.Current = LoadSettings(Path.Combine(package, BuildSettings.FileName));
        HotBagConfig.ServerPath = Shell.DevelopmentServers.ResourceRoot + "assets/";
    }

    /// <summary>The package folder the options name, or the "package" folder beside the executable.</summary>
    public static string PackageFolder(PlayerOptions options) => options.Package ?? Path.Combine(AppContext.BaseDirectory, "package");

    /// <summary>A missing file gives the defaults; a malformed one is an error the player reports.</summary>
    private static BuildSettings LoadSettings(string path) =>
        File.Exists(path) ? BuildSettings.Load(path) : BuildSettings.Empty;
}
