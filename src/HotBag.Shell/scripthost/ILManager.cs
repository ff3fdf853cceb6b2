using System.Reflection;
using HotBag.Engine;
using HotBag.Scripting;

namespace HotBag.Shell;

/// <summary>
/// The script host: loads the module into a fresh <see cref="ScriptDomain"/>, wires it to the
/// host, starts it through its entry type, then forwards this component's frame and fixed-step
/// ticks to the module. One per process, found through <see cref="Instance"/>.
/// </summary>
public partial class ILManager : Component
{
    private readonly ModuleTicks _ticks = new();
    /// <summary>Why modules of the current load were refused, to explain a missing entry type.</summary>
    private readonly List<string> _refusals = [];
    /// <summary>How long the module's own start took in the last entry sequence.</summary>
    private TimeSpan _moduleStart;
    /// <summary>The scene objects that were there before the module first started: the shell's.</summary>
    private ModuleScene? _shellScene;
    private ModuleWatchdog? _watchdog;

    /// <summary>The error strip's source for a module call that ran past the watchdog's limit.</summary>
    public const string WatchdogStripSource = "watchdog";

    public ILInfo info = new();
    /// <summary>Directory the module files are read from, ending in "/".</summary>
    public string url = "";
    /// <summary>Directory of the debug load, ending in "/"; null for the project's package asset directory.</summary>
    public string? debugurl;
    public List<string> dlllist = [ModuleContract.ModuleName];
    /// <summary>Image of the module file loaded last; kept, never closed.</summary>
    public MemoryStream? fs;
    /// <summary>Debug symbols of the module file loaded last; on the release road only when the manifest lists them.</summary>
    public MemoryStream? p;
    /// <summary>The domain holding the module; replaced by each <see cref="InitializeIL"/>.</summary>
    public ScriptDomain? appdomain;
    /// <summary>The entry type "hotfix.HotFix".</summary>
    public Type? type;

    /// <summary>The started script host of the current <see cref="HostState"/>.</summary>
    public static ILManager? Instance { get => HostState.Current.Single<ILManager>(); private set => HostState.Current.Single<ILManager>() = value; }

    /// <summary>True once the first <see cref="InitializeIL"/> has ended, whether the module started or not.</summary>
    public bool FirstLoadEnded { get; private set; }

    public MethodInfo? methodUpdate => _ticks.UpdateMethod;
    public MethodInfo? methodFixedUpdate => _ticks.FixedUpdateMethod;

    protected override void Start() => Instance = this;

    protected override void FrameTick()
    {
        long entered = EnterModule();
        try { _ticks.Frame(); }
        catch (Exception e) { ModuleRaised(e, ModuleContract.Update); }
        finally { LeaveModule(entered); }
    }

    protected override void FixedTick()
    {
        long entered = EnterModule();
        try { _ticks.Fixed(); }
        catch (Exception e) { ModuleRaised(e, ModuleContract.FixedUpdate); }
        finally { LeaveModule(entered); }
    }

    private long _timeInModule;
    private int _moduleDepth;

    /// <summary>
    /// The main thread's time inside the module through this host so far (its entry calls, ticks
    /// and routine steps; a call inside another counts once), for measuring what of a frame is the
    /// module's own, the hand-over's frame above all.
    /// </summary>
    public TimeSpan TimeInModule => TimeSpan.FromSeconds((double)_timeInModule / System.Diagnostics.Stopwatch.Frequency);

    private long EnterModule() => _moduleDepth++ == 0 ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;

    private void LeaveModule(long entered)
    {
        if (--_moduleDepth == 0) _timeInModule += System.Diagnostics.Stopwatch.GetTimestamp() - entered;
    }

    /// <summary>With the host goes its module: no tick reaches it again, its domain unloads (its
    /// debugging service stops with it) and the module files read are let go.</summary>
    protected override void OnDestroy()
    {
        _ticks.Clear();
        _errors.Flush();
        _watchdog?.Dispose();
        ForgetPreparedLoad();
        appdomain?.Dispose();
        fs?.Dispose();
        p?.Dispose();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Loads and starts the module: <paramref name="loadres"/> true reads it with its symbols from
    /// the project's package asset directory, false from the data directory after checking it
    /// against the manifest there. Progress goes to <see cref="info"/>; a missing file and errors
    /// of the entry sequence leave through this call.
    /// </summary>
    public void InitializeIL(bool loadres)
    {
        Instance ??= this;
        var prepared = TakePrepared(loadres);
        info.state = 101;
        url = HotBag.HotBagConfig.DataPath;
        // The dropped module must never be ticked again, even if this load fails before its own methods are found.
        _ticks.Clear();
        ForgetModuleErrors();
        _keptHandOver = null;
        if (prepared is { } ahead)
        {
            appdomain?.Dispose();
            appdomain = ahead.Domain;
        }
        else
        {
            appdomain = ScriptDomain.Replacing(appdomain, ModuleContract.JitFlags);
            if (loadres) url = debugurl ?? Platform.ProjectDataPath + "/" + HotBag.HotBagConfig.AssetDir + "/";
            appdomain.ResolveLibrariesWith(new ModuleLibraries(url, verify: !loadres).Find);
        }
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            if (loadres) LoadDllDebug();
            else LoadDllRelease(prepared?.Modules);
            // The hand-over's cost in the log: the host's own work on this thread, apart from the module's start.
            double all = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds, own = _moduleStart.TotalMilliseconds;
            var invariant = System.Globalization.CultureInfo.InvariantCulture;
            string worker = prepared is { } done ? string.Create(invariant, $", {done.WorkerTime.TotalMilliseconds:0.0} ms reading and loading it ahead on a worker") : "";
            Log.Info(string.Create(invariant, $"module started: {all - own:0.0} ms loading and wiring it, {own:0.0} ms in its start{worker}"));
        }
        finally { FirstLoadEnded = true; }
    }

    /// <summary>The release road's files being read and loaded ahead (<see cref="PrepareReleaseLoad"/>), until a load takes or drops them.</summary>
    private PreparedRelease? _prepared;

    /// <summary>
    /// Starts reading, checking and loading the release road's module files (those of
    /// <see cref="dlllist"/> in the data directory) into a fresh domain on a worker, so that the
    /// next <see cref="InitializeIL"/>(false) finds them loaded and the hand-over's frame is spared
    /// that work. Returns what to wait for: over once the work is, whatever came of it. The load
    /// itself still follows the road step by step (states, log lines, errors); a load that comes
    /// before the work is over, or for other files, reads them itself. One at a time: a new
    /// preparation drops the one before.
    /// </summary>
    public IYieldCondition PrepareReleaseLoad()
    {
        ForgetPreparedLoad();
        // Made now rather than in the hand-over's frame: the entry sequence marks its calls on it.
        _ = Watchdog;
        return _prepared = PreparedRelease.Start(HotBag.HotBagConfig.DataPath, dlllist);
    }

    /// <summary>Drops a preparation (the files may change before the load); the next load reads them itself.</summary>
    public void ForgetPreparedLoad()
    {
        _prepared?.Drop();
        _prepared = null;
    }

    /// <summary>The prepared domain and what came of each file, when a release load may use them.</summary>
    private (ScriptDomain Domain, IReadOnlyList<ReleaseModuleLoad> Modules, TimeSpan WorkerTime)? TakePrepared(bool loadres)
    {
        var prepared = _prepared;
        _prepared = null;
        if (prepared is null) return null;
        if (loadres)
        {
            prepared.Drop();
            return null;
        }
        return prepared.Take(HotBag.HotBagConfig.DataPath, dlllist) is { } domain ? (domain, prepared.Modules, prepared.WorkerTime) : null;
    }

    private void LoadDllDebug()
    {
        info.state = 102;
        _refusals.Clear();
        foreach (var name in dlllist)
        {
            var image = File.ReadAllBytes(url + name + ModuleContract.ImageExtension);
            var symbols = File.ReadAllBytes(url + name + ModuleContract.SymbolsExtension);
            fs = new MemoryStream(image);
            p = new MemoryStream(symbols);
            if (TryLoadInto(appdomain!, fs, p) is { } refusal) Refused(10201, name, refusal);
        }
        SetUpDomainAndStart();
    }

    /// <param name="prepared">What came of each file read and loaded ahead on a worker; null reads and loads them here.</param>
    private void LoadDllRelease(IReadOnlyList<ReleaseModuleLoad>? prepared)
    {
        info.state = 103;
        _refusals.Clear();
        for (int i = 0; i < dlllist.Count; i++)
        {
            var load = prepared is not null && i < prepared.Count ? prepared[i] : ReleaseModuleLoad.Run(appdomain!, url, dlllist[i], holdLines: false);
            TakeLoaded(load);
        }
        SetUpDomainAndStart();
    }

    /// <summary>Acts on one file of the release road in the road's order: its read error, its refusal, its streams, the runtime's refusal.</summary>
    private void TakeLoaded(ReleaseModuleLoad load)
    {
        load.ImageError?.Throw();
        if (load.Image is null)
        {
            Refused(10301, load.Name, load.Refusal);
            return;
        }
        fs = load.Image;
        load.ReadLines?.WriteOut();
        load.SymbolsError?.Throw();
        p = load.Symbols;
        load.LoadLines?.WriteOut();
        if (load.LoadRefusal is { } refusal) Refused(10301, load.Name, refusal);
    }

    private void Refused(int code, string name, string reason)
    {
        info.state = code;
        info.msg = ModuleContract.LoadFailure + name;
        string refusal = $"module {name}{ModuleContract.ImageExtension} is not loaded: {reason}";
        _refusals.Add(refusal);
        Log.Error(refusal);
    }

    /// <summary>Wires the domain to the host (bindings, adaptors, converters), then runs the entry sequence.</summary>
    private void SetUpDomainAndStart()
    {
        info.state = 104;
        ScriptHostSetup.Run(appdomain!);
        try { OnHotFixLoaded(); }
        catch (Exception e) when (info.state is >= 108 and <= 110)
        {
            ModuleRaised(e, EntryStep());
            throw;
        }
    }

    /// <summary>The entry sequence: find the entry type and tick methods, then setUIRoot, setSceneRoot, start.</summary>
    public void OnHotFixLoaded() => RunEntrySequence(handOver: null);

    /// <summary>The entry sequence; after a live reload the new module gets the hand-over text before its start.</summary>
    private void RunEntrySequence(string? handOver)
    {
        var domain = appdomain ?? throw new InvalidOperationException("no module is loaded");
        info.state = 105;
        type = domain.LoadedTypes.TryGet(ModuleContract.EntryType, out var entry) ? entry
            : throw new KeyNotFoundException($"no loaded script type is named \"{ModuleContract.EntryType}\": {MissingEntryReason(domain)}");
        info.state = 106;
        _ticks.Bind(domain, type, Watchdog);
        info.state = 107;
        var scene = SceneObject.Scene?.Loop.Scene ?? EngineLoop.Current?.Scene;
        var uiRoot = scene?.Find(ModuleContract.UIRootObject);
        var sceneRoot = scene?.Find(ModuleContract.SceneRootObject);
        _shellScene ??= ModuleScene.Note(scene);
        info.state = 108;
        CallEntry(domain, ModuleContract.EntryType, ModuleContract.SetUIRoot, uiRoot);
        info.state = 109;
        CallEntry(domain, ModuleContract.EntryType, ModuleContract.SetSceneRoot, sceneRoot);
        if (handOver is not null) CallEntry(domain, ModuleContract.EntryType, ModuleContract.AfterReload, handOver);
        info.state = 110;
        long starting = System.Diagnostics.Stopwatch.GetTimestamp();
        CallEntry(domain, ModuleContract.EntryType, ModuleContract.Start);
        _moduleStart = System.Diagnostics.Stopwatch.GetElapsedTime(starting);
        info.state = 111;
    }

    /// <summary>
    /// Tells the running module that the player is ending: calls its <c>beforeQuit()</c> when it
    /// defines one, so it can save. An error there is logged; the player ends all the same.
    /// </summary>
    public void Quitting()
    {
        if (appdomain is not { IsDisposed: false } domain || info.state != 111) return;
        try { CallEntry(domain, ModuleContract.EntryType, ModuleContract.BeforeQuit); }
        catch (Exception e) { Log.Exception(e, $"{ModuleContract.EntryType}.{ModuleContract.BeforeQuit}"); }
    }

    /// <summary>
    /// Watches the module's calls: entry calls, ticks, fixed steps, routine steps. Made on first
    /// use, with the limit of the build settings; a test may install its own.
    /// </summary>
    public ModuleWatchdog Watchdog
    {
        get => _watchdog ??= Watched(ModuleWatchdog.Start(BuildSettings.Current.ModuleCallLimitSeconds));
        set
        {
            _watchdog?.Dispose();
            _watchdog = Watched(value);
        }
    }

    /// <summary>The module call running now (the innermost); null when none. Read from any thread.</summary>
    public ModuleCall? RunningCall => Volatile.Read(ref _watchdog)?.Running;

    private ModuleWatchdog Watched(ModuleWatchdog watchdog)
    {
        watchdog.Returned += ShowOverrun;
        return watchdog;
    }

    /// <summary>A call that ran past the limit has returned: the strip says which and how long (nothing draws while it runs).</summary>
    private void ShowOverrun(ModuleCall call, double seconds)
    {
        if (SceneObject.Scene?.Loop is { } loop)
            ErrorStrip.Of(loop).Show(WatchdogStripSource, $"模組呼叫過久：{call} 用了 {seconds:0.0} 秒（上限 {Watchdog.LimitSeconds:0.##} 秒）");
    }

    /// <summary>Calls an entry point of the module (a static method by type and method name), marked on the watchdog.</summary>
    public object? CallEntry(ScriptDomain domain, string typeName, string method, params object?[]? args)
    {
        using var watched = Watchdog.Enter(ModuleCall.Of(ModuleCall.EntryCall, typeName, method));
        _lastEntryCall = method;
        long entered = EnterModule();
        try { return domain.Invoke(typeName, method, null, args); }
        finally { LeaveModule(entered); }
    }

    private string MissingEntryReason(ScriptDomain domain) =>
        _refusals.Count > 0 ? string.Join("; ", _refusals)
        : domain.Modules.Count == 0 ? "no module is loaded"
        : $"the loaded module {string.Join(", ", domain.Modules.Select(m => m.Name))} defines no such type";
}
