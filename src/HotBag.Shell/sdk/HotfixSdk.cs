using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// Calls the script module's SDK entry points (static methods of "hotfix.SDK") through the
/// script host's interpreter, with exactly one argument. A result that arrives before a module
/// is loaded is lost, with a warning that names the entry point only: arguments are tokens and codes.
/// </summary>
public static class HotfixSdk
{
    public const string TypeName = "hotfix.SDK";

    public static void Call(string method, object argument)
    {
        var domain = ILManager.Instance?.appdomain;
        if (domain is null)
        {
            Log.Warning($"SDK result for {TypeName}.{method} dropped: no script module is loaded");
            return;
        }
        domain.Invoke(TypeName, method, null, argument);
    }
}
