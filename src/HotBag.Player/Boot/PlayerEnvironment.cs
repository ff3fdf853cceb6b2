using HotBag.Engine;

namespace HotBag.Player.Boot;

/// <summary>
/// Sets the platform the player emulates and its directories from the command line, and reads
/// the package's build settings once. A package folder holds "StreamingAssets" (the package
/// asset directory) and "buildsettings.json". The editor roads keep their data directory in the
/// project folder, a copy of the package in the data root (<see cref="EditorProject"/>). On a
/// phone the project folder is inside the installed app, where nothing can be read.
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
        if (options.DataRoot is { } data) Platform.PersistentDataPath = Path.GetFullPath(data).TrimEnd('/', '\\');
        try { Directory.CreateDirectory(Platform.PersistentDataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string what = options.DataRoot is null ? "the user's data folder" : "--data";
            throw new IOException($"{what} {Platform.PersistentDataPath} cannot be used as the data folder: {e.Message}", e);
        }
        // An editor writes into its project folder: there the project is a copy, so the package stays as built.
        string project = Platform.IsEditor ? EditorProject.Prepare(package, Platform.PersistentDataPath) : package.TrimEnd('/', '\\');
        Platform.ProjectDataPath = Platform.IsPhone ? Path.Combine(package, InstalledAppFile) : project;
        Platform.PackageAssetPath = Path.Combine(project, AssetFolder);
        BuildSettings.Current = LoadSettings(Path.Combine(package, BuildSettings.FileName));
        HotBagConfig.Run.ServerPath = Shell.DevelopmentServers.ResourceRoot + "assets/";
    }

    /// <summary>The package folder the options name, or the "package" folder beside the executable.</summary>
    public static string PackageFolder(PlayerOptions options) => options.Package ?? Path.Combine(AppContext.BaseDirectory, "package");

    /// <summary>A missing file gives the defaults; a malformed one is an error the player reports.</summary>
    private static BuildSettings LoadSettings(string path) =>
        File.Exists(path) ? BuildSettings.Load(path) : BuildSettings.Empty;
}
