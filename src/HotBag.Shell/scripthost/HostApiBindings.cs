using HotBag.Engine;
using HotBag.Scripting;

namespace HotBag.Shell;

/// <summary>
/// Makes the host API reachable from a module: the engine's, the shell's and the script
/// runtime's assemblies are shared with the module, so its references bind to the host's own
/// types and statics (one copy of <see cref="GameCommon"/>, of <see cref="ILManager"/>...).
/// </summary>
public static class HostApiBindings
{
    public static void Register(ScriptDomain domain)
    {
        domain.RegisterHostAssembly(typeof(Component).Assembly);
        domain.RegisterHostAssembly(typeof(HostApiBindings).Assembly);
        domain.RegisterHostAssembly(typeof(ScriptDomain).Assembly);
    }
}
