using System.Collections;

namespace HotBag.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The loop calls <see cref="Start"/> once
/// before the first tick, then <see cref="FrameTick"/> every frame and <see cref="FixedTick"/>
/// every fixed step while the component is enabled and its object is active.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private List<Routine>? _routines;

    private bool _enabled = true;
    private bool _started;
    private bool _ownerActive;
    private bool _registered;

    /// <summary>While false the component gets neither ticks nor its start.</summary>
    public bool enabled
    {
        get => _enabled;
        set { _enabled = value; RefreshCanTick(); }
    }

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached.");
    public Node Node => SceneObject.Node;
    public string Name => SceneObject.Name;

    internal bool Started
    {
        get => _started;
        set { _started = value; RefreshCanTick(); }
    }
    /// <summary>True while the component's object is in a scene of a loop (not a template).</summary>
    internal bool Registered
    {
        get => _registered;
        set { _registered = value; RefreshCanTick(); }
    }

    /// <summary>True once the loop has put it in its start and tick lists; it stays there until destroyed.</summary>
    internal bool Listed { get; set; }
    internal TickMask Ticks { get; set; }

    /// <summary>Started, enabled, alive and on an active object: kept as one flag so the tick pass reads one field.</summary>
    internal bool CanTick;

    internal void SetOwnerActive(bool active)
    {
        _ownerActive = active;
        RefreshCanTick();
    }

    private void RefreshCanTick() => CanTick = _started && _enabled && _ownerActive && _registered && !IsDestroyed;

    /// <summary>True when the loop should run this component now.</summary>
    public bool IsRunning => _enabled && !IsDestroyed && _ownerActive && _registered;

    /// <summary>Called as the component is added (and after its fields are copied by Instantiate).</summary>
    protected virtual void Awake() { }
    /// <summary>Called once before the component's first tick.</summary>
    protected internal virtual void Start() { }
    /// <summary>Called every rendered frame.</summary>
    protected internal virtual void FrameTick() { }
    /// <summary>Called every fixed step.</summary>
    protected internal virtual void FixedTick() { }
    /// <summary>Called once when the component or its object is destroyed.</summary>
    protected virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a routine owned by this component; it runs to its first yield now.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var loop = _sceneObject?.Scene?.Loop ?? EngineLoop.Current
            ?? throw new InvalidOperationException("Routines need a running engine loop.");
        var routine = new Routine(this, body);
        (_routines ??= new()).Add(routine);
        loop.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines()
    {
        if (_routines is null) return;
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    internal void Bind(SceneObject owner)
    {
        _sceneObject = owner;
        SetOwnerActive(owner.ActiveInHierarchy);
    }

    internal void RunAwake()
    {
        try { Awake(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.Awake"); }
    }

    internal void RunOnDestroy()
    {
        try { OnDestroy(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnDestroy"); }
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        StopAllRoutines();
        RunOnDestroy();
        IsDestroyed = true;
        RefreshCanTick();
        _sceneObject?.Scene?.Loop.MarkDirty();
        _sceneObject?.RemoveComponent(this);
    }

    public override string ToString() => $"{GetType().Name}({_sceneObject?.Name})";
}

[Flags]
internal enum TickMask { None = 0, Frame = 1, Fixed = 2 }
