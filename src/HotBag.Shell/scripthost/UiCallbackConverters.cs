using System.Diagnostics.CodeAnalysis;
using HotBag.Engine;
using HotBag.Scripting;

namespace HotBag.Shell;

/// <summary>
/// Turns a module's plain callbacks (no argument, one float, one boolean) into the engine's UI
/// event callbacks. Each result is bound to a small closure holding the module's delegate in
/// <c>action</c>; the closure checks the delegate's type when the event fires, not when it is made.
/// </summary>
public static class UiCallbackConverters
{
    // Made once per process; every domain's set-up registers these same functions.
    public static readonly Func<Delegate, UiAction> NoArgument = action => new NoArgumentClosure { action = action }.Fire;
    public static readonly Func<Delegate, UiAction<float>> OneFloat = action => new ValueClosure<float> { action = action }.Fire;
    public static readonly Func<Delegate, UiAction<bool>> OneBoolean = action => new ValueClosure<bool> { action = action }.Fire;

    /// <summary>Registers the three converters in their fixed order: no argument, one float, one boolean.</summary>
    public static void Register(DelegateConverterRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(NoArgument);
        registry.Register(OneFloat);
        registry.Register(OneBoolean);
    }

    /// <summary>Holds a module's callback without an argument for an engine event.</summary>
    public sealed class NoArgumentClosure
    {
        public Delegate? action;

        public void Fire() => Expect<Action>(action)();
    }

    /// <summary>Holds a module's callback with one value for an engine event that carries it.</summary>
    public sealed class ValueClosure<T>
    {
        public Delegate? action;

        public void Fire(T value) => Expect<Action<T>>(action)(value);
    }

    [SuppressMessage("Usage", "CA2201", Justification = "An empty callback is the null reference a module would meet calling it itself.")]
    private static TPlain Expect<TPlain>(Delegate? action) where TPlain : Delegate => action switch
    {
        null => throw new NullReferenceException("the event callback holds no module callback"),
        _ when action.GetType() == typeof(TPlain) => (TPlain)action,
        _ => throw new InvalidCastException($"the event callback holds a {action.GetType().FullName}, not a {typeof(TPlain).FullName}"),
    };
}
