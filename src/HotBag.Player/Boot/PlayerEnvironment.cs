using HotBag.Engine;

namespace HotBag.Player.Boot;

/// <summary>
/// Sets the platform the player emulates and its directories from the command line, and reads
/// the package's build settings once. A package folder holds "StreamingAssets" (the package
/// asset directory) and "buildsettings.json"; it is also the project folder of the editor roads,
/// so there the data directory is the package asset directory itself.
/// </summary>
public static class PlayerEnvironment
{
    public const string AssetFolder = "StreamingAssets";

    public static void Apply(PlayerOptions options)
    {
        string package = options.Package ?? Path.Combine(AppContext.BaseDirectory, "package");
        Platform.Current = options.Platform ?? Platform.DesktopPlayerOfThisOs();
        Platform.ProjectDataPath = package.TrimEnd('/', '\\');
        Platform.PackageAssetPath = Path.Combine(package, AssetFolder);
        if (options.DataRoot is { } data) Platform.PersistentDataPath = Path.GetFullPath(data).TrimEnd('/', '\\');
        Directory.CreateDirectory(Platform.PersistentDataPath);
        BuildSettings.Current = LoadSettings(Path.Combine(package, BuildSettings.FileName));
        HotBagConfig.ServerPath = Shell.DevelopmentServers.ResourceRoot + "assets/";
    }

    /// <summary>A missing file gives the defaults; a malformed one is an error the player reports.</summary>
    private static BuildSettings LoadSettings(string path) =>
        File.Exists(path) ? BuildSettings.Load(path) : BuildSettings.Empty;
}
