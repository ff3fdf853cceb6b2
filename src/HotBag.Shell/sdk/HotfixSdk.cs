using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// Calls the script module's SDK entry points (static methods of "hotfix.SDK") through the
/// script host's interpreter, with exactly one argument. A result that arrives while no module
/// with that type is loaded is lost, with an information line that names the entry point only
/// (the arguments are tokens and login codes): at launch the publisher SDK answers before any
/// module exists, which is no fault. An error the module raises there is reported as the
/// module's (the log once, the error strip) and leaves through the call.
/// </summary>
public static class HotfixSdk
{
    public static void Call(string method, object? argument)
    {
        var host = ILManager.Instance;
        var domain = host?.appdomain;
        if (host is null || domain is null || domain.IsDisposed || !domain.LoadedTypes.Contains(ModuleContract.SdkType))
        {
            Log.Write(LogLevel.Info, "sdk", $"SDK result for {ModuleContract.SdkType}.{method} dropped: no script module is loaded");
            return;
        }
        try { host.CallEntry(domain, ModuleContract.SdkType, method, argument); }
        catch (Exception e)
        {
            host.ModuleRaised(e, "SDK." + method);
            throw;
        }
    }
}
