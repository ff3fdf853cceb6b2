using HotBag.Engine;
using HotBag.Shell;

namespace HotBag.Shell.Tests.Support;

/// <summary>
/// Gives a test fresh shared settings and platform paths, and puts the previous ones back when
/// disposed. The shell's state is static, so every test that touches it derives from this. The
/// debugging service takes a free port, so no test holds the fixed one.
/// </summary>
public abstract class ShellStateScope : IDisposable
{
    private readonly RuntimePlatform _platform = Platform.Current;
    private readonly string _persistent = Platform.PersistentDataPath;
    private readonly string _package = Platform.PackageAssetPath;
    private readonly string _project = Platform.ProjectDataPath;
    private readonly string _serverPath = HotBagConfig.ServerPath;

    protected ShellStateScope()
    {
        GameCommon.RestoreDefaults();
        ScriptHostSetup.DebugPort = 0;
    }

    public virtual void Dispose()
    {
        Platform.Current = _platform;
        Platform.PersistentDataPath = _persistent;
        Platform.PackageAssetPath = _package;
        Platform.ProjectDataPath = _project;
        HotBagConfig.ServerPath = _serverPath;
        GameCommon.RestoreDefaults();
        ScriptHostSetup.DebugPort = ModuleContract.DebugPort;
        GC.SuppressFinalize(this);
    }
}
