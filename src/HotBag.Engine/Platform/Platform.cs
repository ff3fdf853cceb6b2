namespace HotBag.Engine;

/// <summary>The kinds of runtime the shell knows: desktop editors, phones and desktop players.</summary>
public enum RuntimePlatform
{
    WindowsEditor,
    MacEditor,
    Android,
    IPhone,
    WindowsPlayer,
    MacPlayer,
    LinuxPlayer,
}

/// <summary>
/// Which platform the program runs as, and its well-known directories. The host program sets
/// them (the desktop player emulates every platform from its command line).
/// </summary>
public static class Platform
{
    public static RuntimePlatform Current { get; set; } = DesktopPlayerOfThisOs();

    /// <summary>Writable directory that survives updates (no trailing separator).</summary>
    public static string PersistentDataPath { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "HotBag");

    /// <summary>Read-only assets shipped inside the package (no trailing separator).</summary>
    public static string PackageAssetPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "package");

    /// <summary>The project's data folder in an editor, the program folder elsewhere (no trailing separator).</summary>
    public static string ProjectDataPath { get; set; } = AppContext.BaseDirectory.TrimEnd('/', '\\');

    public static bool IsEditor => Current is RuntimePlatform.WindowsEditor or RuntimePlatform.MacEditor;
    public static bool IsPhone => Current is RuntimePlatform.Android or RuntimePlatform.IPhone;

    public static RuntimePlatform DesktopPlayerOfThisOs() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacPlayer
        : RuntimePlatform.LinuxPlayer;
}
