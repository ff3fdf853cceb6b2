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
/// them (the desktop player emulates every platform from its command line); they belong to the
/// current <see cref="HostState"/>.
/// </summary>
public static class Platform
{
    private sealed class Values
    {
        public RuntimePlatform Current = DesktopPlayerOfThisOs();
        public string PersistentDataPath = DefaultPersistentDataPath;
        public string PackageAssetPath = Path.Combine(AppContext.BaseDirectory, "package");
        public string ProjectDataPath = AppContext.BaseDirectory.TrimEnd('/', '\\');
    }

    private static readonly string DefaultPersistentDataPath =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "HotBag");

    private static Values State => HostState.Current.Part<Values>();

    public static RuntimePlatform Current { get => State.Current; set => State.Current = value; }

    /// <summary>Writable directory that survives updates (no trailing separator).</summary>
    public static string PersistentDataPath { get => State.PersistentDataPath; set => State.PersistentDataPath = value; }

    /// <summary>Read-only assets shipped inside the package (no trailing separator).</summary>
    public static string PackageAssetPath { get => State.PackageAssetPath; set => State.PackageAssetPath = value; }

    /// <summary>The project's data folder in an editor, the program folder elsewhere (no trailing separator).</summary>
    public static string ProjectDataPath { get => State.ProjectDataPath; set => State.ProjectDataPath = value; }

    public static bool IsEditor => Current is RuntimePlatform.WindowsEditor or RuntimePlatform.MacEditor;
    public static bool IsPhone => Current is RuntimePlatform.Android or RuntimePlatform.IPhone;

    public static RuntimePlatform DesktopPlayerOfThisOs() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacPlayer
        : RuntimePlatform.LinuxPlayer;
}
