using System.Reflection;

namespace HotBag.Scripting;

/// <summary>
/// A static method without parameters prepared once for calls made every tick: it holds a
/// delegate bound to the method, so a call costs one delegate invocation and no reflection.
/// </summary>
public sealed class ScriptCall
{
    private readonly Action _invoke;

    internal ScriptCall(ScriptDomain domain, MethodInfo method)
    {
        if (!method.IsStatic || method.GetParameters().Length != 0 || method.ContainsGenericParameters)
            throw new NotSupportedException($"{method.DeclaringType?.FullName}.{method.Name}: hot calls serve static methods without parameters");
        Domain = domain;
        Method = method;
        _invoke = BindDiscardingResult(method);
    }

    public ScriptDomain Domain { get; }
    public MethodInfo Method { get; }

    /// <summary>Opens a context for one call; close it (using) whether or not the call raises.</summary>
    public InvocationContext Begin()
    {
        Domain.EnterCall();
        return new InvocationContext(this);
    }

    internal void InvokeBound() => _invoke();

    private static Action BindDiscardingResult(MethodInfo method)
    {
        if (method.ReturnType == typeof(void)) return method.CreateDelegate<Action>();
        var func = method.CreateDelegate(typeof(Func<>).MakeGenericType(method.ReturnType));
        return (Action)DiscardMethod.MakeGenericMethod(method.ReturnType).Invoke(null, [func])!;
    }

    private static readonly MethodInfo DiscardMethod =
        typeof(ScriptCall).GetMethod(nameof(Discard), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action Discard<T>(Func<T> func) => () => func();
}

/// <summary>
/// One call in progress. While any context is open its domain defers unloading, so a module that
/// asks for a reload from inside a tick keeps running until the tick returns.
/// </summary>
public ref struct InvocationContext
{
    private ScriptCall? _call;

    internal InvocationContext(ScriptCall call) => _call = call;

    /// <summary>Calls the method with no instance and no arguments; its result is dropped.</summary>
    public readonly void Invoke() =>
        (_call ?? throw new ObjectDisposedException(nameof(InvocationContext))).InvokeBound();

    public void Dispose()
    {
        var call = _call;
        if (call is null) return;
        _call = null;
        call.Domain.LeaveCall();
    }
}
