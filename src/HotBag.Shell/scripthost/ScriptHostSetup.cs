using System.Net.Sockets;
using HotBag.Engine;
using HotBag.Scripting;

namespace HotBag.Shell;

/// <summary>
/// Wires a freshly loaded domain to the host, in this order: debugging service (when
/// <see cref="GameCommon.openDebug"/> is above 0 in a development package or an editor), host API bindings, the cross-boundary
/// adaptors, the delegate converters.
/// </summary>
public static class ScriptHostSetup
{
    // The handlers and the port of the current host state.
    private sealed class Settings
    {
        public Action<AdaptorRegistry>? RegisterAdaptors;
        public Action<DelegateConverterRegistry>? RegisterDelegateConverters;
        public int DebugPort = ModuleContract.DebugPort;
    }

    private static Settings S => HostState.Current.Part<Settings>();

    /// <summary>Adaptors for host interfaces that script objects cross into (the routine adaptor among them).</summary>
    public static event Action<AdaptorRegistry>? RegisterAdaptors
    {
        add => S.RegisterAdaptors += value;
        remove => S.RegisterAdaptors -= value;
    }

    /// <summary>Converters from script delegates to the engine's callback types, applied in registration order.</summary>
    public static event Action<DelegateConverterRegistry>? RegisterDelegateConverters
    {
        add => S.RegisterDelegateConverters += value;
        remove => S.RegisterDelegateConverters -= value;
    }

    /// <summary>
    /// The loopback port of the debugging service; <see cref="ModuleContract.DebugPort"/> unless a
    /// test asks for another (0 takes any free port, read back from the service's end point).
    /// </summary>
    public static int DebugPort { get => S.DebugPort; set => S.DebugPort = value; }

    public static void Run(ScriptDomain domain)
    {
        if (GameCommon.Run.openDebug > 0)
        {
            if (DebugServiceAllowed) StartDebugService(domain);
            else Log.Warning($"openDebug {GameCommon.Run.openDebug} ignored: a release package opens no debugging service");
        }
        HostApiBindings.Register(domain);
        RoutineAdapter.Instance.RegisterIn(domain);
        S.RegisterAdaptors?.Invoke(domain.Adaptors);
        UiCallbackConverters.Register(domain.DelegateConverters);
        S.RegisterDelegateConverters?.Invoke(domain.DelegateConverters);
    }

    /// <summary>
    /// Where <see cref="GameCommon.openDebug"/> may open the service: development packages (the
    /// build setting "bagtype" 1) and desktop editors. A release package ignores it, since the
    /// remote configuration that can set it is not signed and the service answers any local program.
    /// </summary>
    public static bool DebugServiceAllowed => Platform.IsEditor || DevelopmentServers.PackageType == 1;

    // A port held by another program must not keep the game from starting; the line says why no debugger can attach.
    private static void StartDebugService(ScriptDomain domain)
    {
        try
        {
            var service = domain.StartDebugService(DebugPort, broadcast: true);
            Log.Info($"script debugging service open on {service.EndPoint} (process {Environment.ProcessId})");
        }
        catch (SocketException e) { Log.Error($"script debugging service not started on 127.0.0.1:{DebugPort}: {e.Message}"); }
    }
}
