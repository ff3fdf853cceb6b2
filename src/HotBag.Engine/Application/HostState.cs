namespace HotBag.Engine;

/// <summary>
/// What one run of a host program keeps under names that read as process-wide: the platform and
/// its directories, the native activity, the headless clipboard, and in the libraries above the
/// engine their shared settings and single instances. Each such holder keeps its values in a part
/// of the current state (<see cref="Part{T}"/>, made on first use). The current state is the one
/// the running code's flow entered (<see cref="Enter"/>; it follows awaits, tasks, pool work,
/// web workers and threads started under it), else the process's own. A program runs in the
/// process's state; each test enters a fresh one and disposes it, so tests side by side each see
/// their own.
/// </summary>
public sealed class HostState : IDisposable
{
    private static readonly AsyncLocal<HostState?> Entered = new();
    private static int _slotCount;
    private readonly HostState? _outer;
    private readonly object _gate = new();
    private object?[] _parts = new object?[16];

    private HostState(HostState? outer) => _outer = outer;

    /// <summary>The process's own state: current wherever no other was entered.</summary>
    public static HostState Process { get; } = new(null);

    public static HostState Current => Entered.Value ?? Process;

    /// <summary>True for the process's own state, whose values of a public static field are the field itself.</summary>
    public bool IsProcess => ReferenceEquals(this, Process);

    /// <summary>Makes a fresh state current for this flow, until it is disposed.</summary>
    public static HostState Enter()
    {
        var state = new HostState(Entered.Value);
        Entered.Value = state;
        return state;
    }

    /// <summary>This state's part of type <typeparamref name="T"/>, made with its defaults on first use.</summary>
    public T Part<T>() where T : class, new()
    {
        int slot = Slot<T>.Index;
        var parts = Volatile.Read(ref _parts);
        return slot < parts.Length && parts[slot] is T part ? part : Add(slot, new T());
    }

    /// <summary>
    /// This state's part of type <typeparamref name="T"/>, or null in the process's own state. A
    /// class whose public static fields modules read and set keeps the process's values in the
    /// fields themselves (a module built against a field loads only where it is still a field) and
    /// another state's in such a part.
    /// </summary>
    public T? Own<T>() where T : class, new() => IsProcess ? null : Part<T>();

    /// <summary>Replaces this state's part of type <typeparamref name="T"/> with one made with its defaults.</summary>
    public void Renew<T>() where T : class, new()
    {
        int slot = Slot<T>.Index;
        var made = new T();
        lock (_gate)
            if (slot < _parts.Length) _parts[slot] = null;
        Add(slot, made);
    }

    /// <summary>Drops every part, so each is made anew with its defaults on next use (tests that run in the process's own state).</summary>
    public void Clear()
    {
        lock (_gate) Array.Clear(_parts);
    }

    /// <summary>
    /// The single instance that class <typeparamref name="T"/> keeps of itself in the current state
    /// where its public static field (<paramref name="processField"/>) holds the process's own.
    /// </summary>
    public static ref T? Single<T>(ref T? processField) where T : class
    {
        var state = Current;
        return ref state.IsProcess ? ref processField : ref state.Part<SingleOf<T>>().Instance;
    }

    /// <summary>The parts made so far in this state (a live reload's check looks through them for a dropped module).</summary>
    public IReadOnlyList<object> Parts()
    {
        lock (_gate) return _parts.OfType<object>().ToArray();
    }

    /// <summary>
    /// The single instance that class <typeparamref name="T"/> keeps of itself in this state (what
    /// its static <c>Instance</c> reads and sets); null until one is stored.
    /// </summary>
    public ref T? Single<T>() where T : class => ref Part<SingleOf<T>>().Instance;

    /// <summary>Puts back the state that was current when this one was entered.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(this, Process)) throw new InvalidOperationException("The process's own state is never disposed.");
        if (ReferenceEquals(Entered.Value, this)) Entered.Value = _outer;
    }

    // A part is made outside the lock, since making it may read other parts; two threads that
    // race keep the first one stored.
    private T Add<T>(int slot, T made) where T : class
    {
        lock (_gate)
        {
            if (slot >= _parts.Length)
            {
                var grown = new object?[Math.Max(slot + 1, _parts.Length * 2)];
                _parts.CopyTo(grown, 0);
                Volatile.Write(ref _parts, grown);
            }
            return (T)(_parts[slot] ??= made);
        }
    }

    /// <summary>A class's single instance; a live reload's check names it "T.Instance".</summary>
    private sealed class SingleOf<T> where T : class
    {
        public T? Instance;
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1;
    }
}
