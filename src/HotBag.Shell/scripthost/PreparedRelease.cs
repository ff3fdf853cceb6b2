using System.Diagnostics;
using HotBag.Engine;
using HotBag.Scripting;

namespace HotBag.Shell;

/// <summary>
/// The release road's module files read, checked and loaded into a fresh domain on a worker,
/// ahead of <see cref="ILManager.InitializeIL"/>: the hand-over's frame then neither reads nor
/// hashes nor loads them. The host takes the domain only once the work is over and for the same
/// directory and files; a preparation dropped before that has its domain disposed on the main
/// thread (as every domain is), at once or once the worker is done. Nothing here can hold the main thread: it waits in frames, and whatever
/// the work raised makes the host read the files itself, as without a preparation.
/// </summary>
internal sealed class PreparedRelease : IYieldCondition
{
    private const int Working = 0, Ready = 1, Dropped = 2, Taken = 3;
    private readonly List<ReleaseModuleLoad> _modules = [];
    private int _state;
    private ScriptDomain? _domain;
    private WorkerJob<bool>? _job;
    private readonly MainThreadQueue _mainThread;

    private PreparedRelease(string directory, string[] names)
    {
        Directory = directory;
        Names = names;
        _mainThread = (EngineLoop.Current ?? throw new InvalidOperationException("A prepared load needs a running engine loop.")).MainThread;
    }

    public string Directory { get; }
    public IReadOnlyList<string> Names { get; }
    /// <summary>What came of each file, in the road's order, up to the first that stops it.</summary>
    public IReadOnlyList<ReleaseModuleLoad> Modules => _modules;
    /// <summary>The worker's time for it all.</summary>
    public TimeSpan WorkerTime { get; private set; }

    public bool KeepWaiting => _job?.KeepWaiting ?? false;

    /// <summary>The domain the work loaded the files into, once it is over (whoever holds it now).</summary>
    internal ScriptDomain? Domain => KeepWaiting ? null : _domain;

    public static PreparedRelease Start(string directory, IEnumerable<string> names)
    {
        var prepared = new PreparedRelease(directory, [.. names]);
        prepared._job = new WorkerJob<bool>(prepared.Prepare);
        return prepared;
    }

    /// <summary>
    /// On the main thread, once the work is over: the loaded domain, now the caller's, when it was
    /// prepared for <paramref name="directory"/> and <paramref name="names"/>; otherwise null, and the preparation is dropped.
    /// </summary>
    public ScriptDomain? Take(string directory, IReadOnlyList<string> names)
    {
        if (!KeepWaiting && directory == Directory && names.SequenceEqual(Names, StringComparer.Ordinal)
            && Interlocked.CompareExchange(ref _state, Taken, Ready) == Ready)
            return _domain;
        Drop();
        return null;
    }

    /// <summary>Lets the preparation go: its domain is disposed now or, while the worker is still at it, when it ends.</summary>
    public void Drop()
    {
        int was = Interlocked.CompareExchange(ref _state, Dropped, Working);
        if (was == Ready && Interlocked.CompareExchange(ref _state, Dropped, Ready) == Ready) _domain?.Dispose();
    }

    private bool Prepare()
    {
        long began = Stopwatch.GetTimestamp();
        var domain = new ScriptDomain(ModuleContract.JitFlags);
        try
        {
            domain.ResolveLibrariesWith(new ModuleLibraries(Directory, verify: true).Find);
            foreach (var name in Names)
            {
                var load = ReleaseModuleLoad.Run(domain, Directory, name, holdLines: true);
                _modules.Add(load);
                if (load.Raises) return Done(domain, began);
            }
            PrepareTicks(domain);
        }
        catch
        {
            // Not the road's own outcome (those are kept above): the host reads the files itself.
            Interlocked.Exchange(ref _state, Dropped);
            _mainThread.Post(domain.Dispose);
            throw;
        }
        return Done(domain, began);
    }

    private bool Done(ScriptDomain domain, long began)
    {
        WorkerTime = Stopwatch.GetElapsedTime(began);
        _domain = domain;
        if (Interlocked.CompareExchange(ref _state, Ready, Working) != Working) _mainThread.Post(domain.Dispose);
        return true;
    }

    /// <summary>What the entry sequence will look up, found here, so the host finds it ready (<see cref="ModuleTicks.PrepareAhead"/>).</summary>
    private static void PrepareTicks(ScriptDomain domain)
    {
        if (domain.LoadedTypes.TryGet(ModuleContract.EntryType, out var entry)) ModuleTicks.PrepareAhead(domain, entry);
    }
}
