namespace HotBag.Scripting.Tests;

/// <summary>Host code that test modules call back into.</summary>
public static class HostProbe
{
    [ThreadStatic] public static List<string>? Calls;
    [ThreadStatic] public static Action? OnCall;

    public static void Record(string what)
    {
        (Calls ??= new()).Add(what);
        OnCall?.Invoke();
    }
}
