namespace HotBag.Engine;

/// <summary>Callback of a UI event without a value.</summary>
public delegate void UiAction();
/// <summary>Callback of a UI event that carries a value (a slider's value, a toggle's state, a field's text).</summary>
public delegate void UiAction<in T>(T value);

/// <summary>Listeners in a copy-on-write array, so invoking allocates nothing and a listener may add or remove others.</summary>
[Serializable]
public abstract class UiEventBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] _listeners = Array.Empty<TDelegate>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TDelegate[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(TDelegate listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new TDelegate[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, next.Length - i);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<TDelegate>();

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    protected void InvokeEach<TArg>(TArg arg, Action<TDelegate, TArg> call)
    {
        foreach (var listener in _listeners)
        {
            try { call(listener, arg); }
            catch (Exception e) { Log.Exception(e, $"UI listener {listener.Method.Name}"); }
        }
    }
}

/// <summary>An event such as a button click.</summary>
[Serializable]
public sealed class UiEvent : UiEventBase<UiAction>
{
    private static readonly Action<UiAction, byte> Call = static (l, _) => l();
    public void Invoke() => InvokeEach<byte>(0, Call);
}

/// <summary>An event that carries a value.</summary>
[Serializable]
public sealed class UiEvent<T> : UiEventBase<UiAction<T>>
{
    private static readonly Action<UiAction<T>, T> Call = static (l, v) => l(v);
    public void Invoke(T value) => InvokeEach(value, Call);
}
