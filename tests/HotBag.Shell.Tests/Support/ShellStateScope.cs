using HotBag.Shell;

namespace HotBag.Shell.Tests.Support;

/// <summary>
/// Gives a test a host state of its own: fresh shared settings, build settings, platform paths,
/// script host, bundle loader and SDK holders, left behind when disposed. Every test that touches
/// the shell's state derives from this. A test of what modules see through the shell's public
/// static fields runs in the process's own state (<see cref="ProcessStateCollection"/>), whose
/// fields are put back to their defaults before and after it. The debugging service takes a free
/// port, so no test holds the fixed one.
/// </summary>
public abstract class ShellStateScope : HostStateScope
{
    private readonly bool _inProcessState;

    protected ShellStateScope(bool inProcessState = false) : base(inProcessState)
    {
        _inProcessState = inProcessState;
        if (inProcessState) RestoreProcessFields();
        ScriptHostSetup.DebugPort = 0;
    }

#pragma warning disable CA1816 // base.Dispose, called last, suppresses finalisation
    public override void Dispose()
#pragma warning restore CA1816
    {
        if (_inProcessState) RestoreProcessFields();
        base.Dispose();
    }

    private static void RestoreProcessFields()
    {
        GameCommon.RestoreDefaults();
        global::HotBag.HotBagConfig.ServerPath = DevelopmentServers.ResourceRoot + "assets/";
        global::HotBag.HotBagConfig.FallbackServerPaths = [];
        GameStart.showmsgaction = null;
        RES.url = null;
        SDKmanager.Instance = null;
        PelnoSDKmanager.Instance = null;
        pelnosdk.PelnoSDKImp._instance = null;
        TestShow.Instance = null;
        PelnoDemo.DemoSettings = global::HotBag.BuildSettings.Empty;
    }
}
