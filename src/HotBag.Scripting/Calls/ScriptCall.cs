using System.Reflection;
using System.Runtime.CompilerServices;

namespace HotBag.Scripting;

/// <summary>
/// A method prepared once for calls made every tick, with no instance and no arguments: it holds
/// a delegate bound to the method, so a call costs one delegate invocation and no reflection.
/// A method that needs an instance or arguments raises at each call, as such a call would.
/// </summary>
public sealed class ScriptCall
{
    private readonly Action _invoke;

    internal ScriptCall(ScriptDomain domain, MethodInfo method)
    {
        Domain = domain;
        Method = method;
        _invoke = BindDiscardingResult(method);
    }

    public ScriptDomain Domain { get; }
    public MethodInfo Method { get; }

    /// <summary>Opens a context for one call; close it (using) whether or not the call raises.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public InvocationContext Begin()
    {
        Domain.EnterCall();
        return new InvocationContext(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void InvokeBound() => _invoke();

    private static Action BindDiscardingResult(MethodInfo method)
    {
        string name = $"{method.DeclaringType?.FullName}.{method.Name}";
        if (method.ContainsGenericParameters) return () => throw new InvalidOperationException($"{name} is generic and cannot be called as is");
        if (!method.IsStatic) return () => throw new TargetException($"{name} needs an instance");
        if (method.GetParameters().Length != 0) return () => throw new TargetParameterCountException($"{name} takes arguments");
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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Invoke()
    {
        var call = _call;
        if (call is null) ThrowClosed();
        call.InvokeBound();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Dispose()
    {
        var call = _call;
        if (call is null) return;
        _call = null;
        call.Domain.LeaveCall();
    }

    // Kept out of line so the hot path stays small enough to inline.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowClosed() => throw new ObjectDisposedException(nameof(InvocationContext));
}
