using HotBag.Shell;

namespace HotBag.Shell.Tests.Support;

/// <summary>
/// Gives a test a host state of its own: fresh shared settings, build settings, platform paths,
/// script host, bundle loader and SDK holders, left behind when disposed. Every test that touches
/// the shell's state derives from this. The debugging service takes a free port, so no test holds
/// the fixed one.
/// </summary>
public abstract class ShellStateScope : HostStateScope
{
    protected ShellStateScope() => ScriptHostSetup.DebugPort = 0;
}
