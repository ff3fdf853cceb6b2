using System.Reflection;
using System.Runtime.InteropServices;

namespace HotBag.Engine;

/// <summary>
/// The frame loop, on one thread. Each frame: input, main-thread work, fixed steps, starts of
/// new components, frame ticks, routines, late systems, end of frame (routines waiting for it,
/// then objects destroyed this frame), render.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    [ThreadStatic] private static EngineLoop? _current;

    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _frameTickers = new();
    private readonly List<Component> _fixedTickers = new();
    private readonly LoopSystems _systems = new();
    private readonly IClock _clock;
    private double _startReal;
    private double _lastReal = double.NaN;
    private double _fixedAccumulator;
    private bool _tickListsDirty;

    public EngineLoop(IBackend? backend = null, IClock? clock = null)
    {
        Backend = backend ?? new HeadlessBackend();
        _clock = clock ?? new SystemClock();
        Routines = new RoutineRunner(this);
        Destruction = new DestructionQueue(this);
        Scene = new Scene("boot", this);
        Current = this;
    }

    /// <summary>The loop of this thread: the last one created on it, until disposed.</summary>
    public static EngineLoop? Current
    {
        get => _current;
        set => _current = value;
    }

    public IBackend Backend { get; }
    public IClock Clock => _clock;
    public TimeState Time { get; } = new();
    public Scene Scene { get; private set; }
    public RoutineRunner Routines { get; }
    public DestructionQueue Destruction { get; }
    public MainThreadQueue MainThread { get; } = new();
    /// <summary>Frames per second that <see cref="Run"/> aims for; 0 runs uncapped.</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Most fixed steps in one frame, so a stall cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 10;
    public bool QuitRequested { get; private set; }

    /// <summary>Runs after the frame has been drawn; the player takes screenshots here.</summary>
    public event Action<EngineLoop>? FrameEnded;

    public void Quit() => QuitRequested = true;

    /// <summary>The loop's system of this type, added on first use at its place in the frame.</summary>
    public T System<T>() where T : class, ILoopSystem, new() => _systems.Find<T>() ?? AddNew<T>();

    /// <summary>Adds a system made by the caller at its place in the frame; a loop holds one of each type.</summary>
    public void AddSystem<T>(T system) where T : class, ILoopSystem => _systems.Add(system);

    private T AddNew<T>() where T : class, ILoopSystem, new()
    {
        var system = new T();
        _systems.Add(system);
        return system;
    }

    /// <summary>Queues a message for the active object of that name, delivered between frames.</summary>
    public void PostMessage(string objectName, string method, string argument) => MainThread.Post(() =>
    {
        var target = Scene.Find(objectName);
        if (target is null) Log.Warning($"message {method} dropped: no active object named {objectName}");
        else MessageDispatcher.Deliver(target, method, argument);
    });

    /// <summary>Replaces the scene. Root objects kept across scene changes move into the new one; the rest are destroyed.</summary>
    public Scene LoadScene(string name)
    {
        var old = Scene;
        var next = new Scene(name, this);
        foreach (var root in old.Roots.ToArray())
        {
            if (root.KeepAcrossScenes) root.MoveToScene(next);
            else root.DestroyNow();
        }
        Scene = next;
        _tickListsDirty = true;
        return next;
    }

    /// <summary>Runs one frame at the clock's current time.</summary>
    public void RunFrame()
    {
        var previous = _current;
        _current = this;
        try { RunFrameCore(); }
        finally { _current = previous ?? this; }
    }

    /// <summary>With a <see cref="ManualClock"/>: advances it and runs one frame.</summary>
    public void Step(double seconds)
    {
        if (_clock is not ManualClock manual) throw new InvalidOperationException("Step needs a manual clock.");
        manual.Advance(seconds);
        RunFrame();
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds or <paramref name="maxFrames"/> have run,
    /// each frame <paramref name="frameSeconds"/> long on a manual clock. Between frames it blocks
    /// while outside work (network replies, worker jobs) is outstanding, never on a timer. Nothing
    /// arriving for <see cref="StallLimit"/> while work is outstanding is a stall and throws
    /// <see cref="TimeoutException"/>; with <paramref name="pollEvery"/> it waits at most that long
    /// instead and runs on, for conditions that nothing posts (files a worker writes).
    /// </summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 10_000, double frameSeconds = 1.0 / 60, TimeSpan? pollEvery = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            if (_clock is ManualClock manual) manual.Advance(frameSeconds);
            RunFrame();
            if (done() || MainThread.HasWork || MainThread.Outstanding == 0) continue;
            if (pollEvery is { } poll) MainThread.WaitForWork(poll);
            else if (!MainThread.WaitForOutsideWork(StallLimit))
                throw new TimeoutException($"{MainThread.Outstanding} outside operation(s) outstanding and nothing arrived for {StallLimit.TotalSeconds:0.#} s");
        }
        return done();
    }

    /// <summary>How long <see cref="RunUntil"/> waits for outstanding outside work before it calls it a stall.</summary>
    public TimeSpan StallLimit { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Runs frames until quit, window close, or <paramref name="gameSeconds"/> of game time.
    /// Between frames the loop waits out the frame interval on the main-thread queue and serves
    /// outside work as it arrives (<see cref="ServeCompletions"/>) without drawing for it, so a
    /// routine that awaits requests one after another is not held to one request per frame
    /// interval, and the window still draws once per interval.
    /// </summary>
    public void Run(double? gameSeconds = null)
    {
        while (!QuitRequested && !Backend.CloseRequested)
        {
            double frameStart = _clock.Now;
            RunFrame();
            if (gameSeconds is { } limit && Time.Now >= limit) break;
            double interval = TargetFrameRate > 0 ? 1.0 / TargetFrameRate : 0;
            double serveEnd = ServeEnd(frameStart, interval);
            if (MainThread.HasWork) ServeCompletions();
            while (!QuitRequested)
            {
                double remaining = serveEnd - _clock.Now;
                if (remaining <= 0 || !MainThread.WaitForWork(TimeSpan.FromSeconds(remaining))) break;
                ServeCompletions();
            }
        }
    }

    /// <summary>
    /// When the next frame starts: one interval after this one started. While outside work is
    /// under way, a frame that overran its interval waits for the next start on the interval's
    /// grid, as a display's refresh would, and the work is served until then; otherwise a slow
    /// frame would hold a routine awaiting requests one after another to one request per frame.
    /// That wait lasts a quarter to half an interval: on a loaded machine, where most frames
    /// overrun, a longer one would add up to a whole interval to the time between two frames.
    /// </summary>
    private double ServeEnd(double frameStart, double interval)
    {
        double now = _clock.Now, end = frameStart + interval;
        if (now < end || interval <= 0 || (MainThread.Outstanding == 0 && !MainThread.HasWork)) return end;
        end = frameStart + Math.Ceiling((now - frameStart) / interval) * interval;
        return Math.Clamp(end, now + interval / 4, now + interval / 2);
    }

    /// <summary>
    /// Between frames: runs the main-thread work that has arrived (finished requests, messages)
    /// and resumes the routines whose <see cref="IMainThreadWait"/> it ended (a finished request,
    /// for one), at the last frame's time. Nothing is ticked or drawn.
    /// </summary>
    public void ServeCompletions()
    {
        var previous = _current;
        _current = this;
        try
        {
            MainThread.RunPending();
            Routines.StepMainThreadWaitsOver();
        }
        finally { _current = previous ?? this; }
    }

    internal void Register(Component c)
    {
        if (c.Registered) return;
        c.Registered = true;
        if (c.Listed) return; // back in a scene after a spell in a template
        c.Listed = true;
        c.Ticks = TickMaskOf(c.GetType());
        if (!c.Started) _pendingStart.Add(c);
        if ((c.Ticks & TickMask.Frame) != 0) _frameTickers.Add(c);
        if ((c.Ticks & TickMask.Fixed) != 0) _fixedTickers.Add(c);
    }

    private void RunFrameCore()
    {
        AdvanceTime();
        Backend.PollInput(this);
        _systems.Run(this, static (s, loop) => s.AfterInput(loop));
        MainThread.RunPending();
        RunFixedSteps();
        RunStarts();
        RunFrameTicks();
        Routines.StepReady();
        _systems.Run(this, static (s, loop) => s.LateFrame(loop));
        Routines.StepEndOfFrame();
        Destruction.Flush();
        CompactIfNeeded();
        Backend.Render(this);
        FrameEnded?.Invoke(this);
    }

    private void AdvanceTime()
    {
        double now = _clock.Now;
        if (double.IsNaN(_lastReal)) { _startReal = now; _lastReal = now; }
        double realDelta = now - _lastReal;
        _lastReal = now;
        Time.RealDelta = realDelta;
        Time.RealTime = now - _startReal;
        Time.Delta = Math.Min(realDelta, Time.MaximumDelta) * Time.Scale;
        Time.Now += Time.Delta;
        Time.FrameCount++;
    }

    private void RunFixedSteps()
    {
        double step = Time.FixedDelta;
        if (step <= 0) return;
        _fixedAccumulator += Time.Delta;
        int steps = 0;
        Time.InFixedStep = true;
        try
        {
            while (_fixedAccumulator + 1e-9 >= step)
            {
                if (steps == MaxFixedStepsPerFrame) { _fixedAccumulator = 0; break; }
                _fixedAccumulator -= step;
                steps++;
                RunFixedTicks();
                _systems.Run(this, static (s, loop) => s.FixedStep(loop));
            }
        }
        finally { Time.InFixedStep = false; }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may add components; those start in the same pass once they are runnable.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed) { _pendingStart.RemoveAt(i--); continue; }
            if (!c.IsRunning) continue;
            _pendingStart.RemoveAt(i--);
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { Log.Exception(e, $"{c}.Start"); }
        }
    }

    private void RunFrameTicks() => RunTicks<FrameCall>(_frameTickers);
    private void RunFixedTicks() => RunTicks<FixedCall>(_fixedTickers);

    // One protected region around each pass: a throwing tick is logged and the pass resumes
    // with the next component, without paying for a handler per call. The call is a struct
    // type argument, so each pass is compiled with its tick called directly.
    private void RunTicks<TCall>(List<Component> tickers) where TCall : struct, ITickCall
    {
        var span = CollectionsMarshal.AsSpan(tickers);
        int i = 0;
        while (i < span.Length)
        {
            try
            {
                for (; i < span.Length; i++)
                {
                    var c = span[i];
                    if (c.CanTick) default(TCall).Call(c);
                    else if (c.IsDestroyed) _tickListsDirty = true;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{span[i]}.{default(TCall).Name}");
                i++;
            }
        }
    }

    private interface ITickCall
    {
        string Name { get; }
        void Call(Component c);
    }

    private readonly struct FrameCall : ITickCall
    {
        public string Name => nameof(Component.FrameTick);
        public void Call(Component c) => c.FrameTick();
    }

    private readonly struct FixedCall : ITickCall
    {
        public string Name => nameof(Component.FixedTick);
        public void Call(Component c) => c.FixedTick();
    }

    private void CompactIfNeeded()
    {
        if (!_tickListsDirty) return;
        _tickListsDirty = false;
        _frameTickers.RemoveAll(c => c.IsDestroyed);
        _fixedTickers.RemoveAll(c => c.IsDestroyed);
        _pendingStart.RemoveAll(c => c.IsDestroyed);
    }

    internal void MarkDirty() => _tickListsDirty = true;

    private static readonly TypeCache<TickMask> Masks = new(static t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var mask = TickMask.None;
        if (t.GetMethod(nameof(Component.FrameTick), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component)) mask |= TickMask.Frame;
        if (t.GetMethod(nameof(Component.FixedTick), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component)) mask |= TickMask.Fixed;
        return mask;
    });

    private static TickMask TickMaskOf(Type type) => Masks.Get(type);

    public void Dispose()
    {
        foreach (var root in Scene.Roots.ToArray()) root.DestroyNow();
        _systems.Dispose();
        Backend.Dispose();
        if (_current == this) _current = null;
    }
}
