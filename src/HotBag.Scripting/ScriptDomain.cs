using System.Diagnostics;
using System.Reflection;
using System.Text.Json;

namespace HotBag.Scripting;

/// <summary>
/// A runtime for script modules: CLI assemblies loaded from memory into one collectible load
/// context, reached by type and method name. Disposing the domain stops its debugging service
/// and unloads its modules once no call into them is running, after the process's caches of
/// type metadata have let go of their types (<see cref="MetadataCaches"/>).
/// </summary>
public sealed class ScriptDomain : IDisposable
{
    public const int DefaultJitFlags = 1;

    private static int _created;
    private readonly ModuleLoadContext _context;
    private readonly Dictionary<MethodInfo, ScriptCall> _calls = new();
    private volatile LoadedModule[] _modules = [];
    private bool _unloadPending;

    /// <param name="jitFlags">The compilation flags the domain was asked for; kept for whoever reads them.</param>
    public ScriptDomain(int jitFlags = DefaultJitFlags)
    {
        JitFlags = jitFlags;
        _context = new ModuleLoadContext($"script-domain-{Interlocked.Increment(ref _created)}");
    }

    /// <summary>Drops <paramref name="previous"/> (when given) before creating its successor.</summary>
    public static ScriptDomain Replacing(ScriptDomain? previous, int jitFlags = DefaultJitFlags)
    {
        previous?.Dispose();
        return new ScriptDomain(jitFlags);
    }

    public int JitFlags { get; }
    public string Name => _context.Name!;
    public bool IsDisposed { get; private set; }
    public ScriptTypeTable LoadedTypes { get; } = new();
    public IReadOnlyList<LoadedModule> Modules => _modules;
    /// <summary>Names of the libraries loaded so far for the modules' references, in load order.</summary>
    public IReadOnlyList<string> Libraries =>
        IsDisposed ? [] : _context.Assemblies.Where(a => !_modules.Any(m => m.Assembly == a)).Select(a => a.GetName().Name!).ToArray();
    /// <summary>Where the sources of the modules and libraries loaded with symbols lay when they were built (<see cref="SourceRoot"/>).</summary>
    public IReadOnlyList<string> SourceRoots => _context.SourceRoots;
    public AdaptorRegistry Adaptors { get; } = new();
    public DelegateConverterRegistry DelegateConverters { get; } = new();
    public DebugService? DebugService { get; private set; }
    /// <summary>Calls into the modules that are running now (invocation contexts and invokes by name).</summary>
    public int ActiveCalls { get; private set; }

    /// <summary>Weak handle on the load context, so callers can see when the modules are really gone.</summary>
    public WeakReference ContextReference() => new(_context);

    /// <summary>Makes references from modules to this host assembly resolve to this very copy.</summary>
    public void RegisterHostAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        _context.ShareHostAssembly(assembly);
    }

    public bool IsHostAssembly(string simpleName) => _context.IsHostAssembly(simpleName);

    /// <summary>True when <paramref name="type"/> comes from one of this domain's modules or libraries.</summary>
    public bool Owns(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(type.Assembly) == _context;
    }

    /// <summary>
    /// Where the modules' libraries come from: a reference that is neither a host assembly nor a
    /// module is offered to <paramref name="source"/> when it is first needed, and the image it
    /// returns is loaded into this domain beside the modules (and unloads with them).
    /// </summary>
    public void ResolveLibrariesWith(LibrarySource? source) => _context.Libraries = source;

    /// <summary>Loads a module image, with its portable PDB when given; a refused image raises.</summary>
    public Assembly LoadAssembly(Stream image, Stream? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        byte[]? pdb = null;
        if (symbols is not null)
        {
            using var copy = new MemoryStream();
            symbols.CopyTo(copy);
            pdb = copy.ToArray();
        }
        var assembly = _context.LoadModule(image, pdb);
        LoadedTypes.Add(assembly);
        _modules = [.. _modules, new LoadedModule(assembly.GetName().Name!, assembly, symbols is not null)];
        return assembly;
    }

    /// <summary>
    /// Calls a method by type and method name, chosen by the number of arguments. A method the
    /// type lacks is skipped (null comes back); a missing type raises <see cref="KeyNotFoundException"/>;
    /// an argument the parameter cannot take raises <see cref="ArgumentException"/>; an error inside
    /// the method comes out unwrapped.
    /// </summary>
    public object? Invoke(string typeName, string methodName, object? instance, params object?[]? args)
    {
        var type = LoadedTypes[typeName];
        args ??= [];
        var method = ScriptMethods.Find(type, methodName, args.Length);
        if (method is null) return null;
        EnterCall();
        try { return method.Invoke(method.IsStatic ? null : instance, BindingFlags.DoNotWrapExceptions, null, args, null); }
        finally { LeaveCall(); }
    }

    /// <summary>The prepared hot call of a static method without parameters (made once per method).</summary>
    public ScriptCall Prepare(MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!_calls.TryGetValue(method, out var call)) _calls[method] = call = new ScriptCall(this, method);
        return call;
    }

    /// <summary>Starts the debugging service on 127.0.0.1 (one per domain; a second start replaces the first).</summary>
    public DebugService StartDebugService(int port, bool broadcast)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        DebugService?.Dispose();
        DebugService = null;
        return DebugService = new DebugService(port, broadcast, Announcement);
    }

    /// <summary>What the debugging service tells a debugger: this process and the modules with their symbols.</summary>
    public string Announcement() => JsonSerializer.Serialize(new
    {
        process = Environment.ProcessId,
        processName = Process.GetCurrentProcess().ProcessName,
        runtime = System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription,
        domain = Name,
        modules = _modules.Select(m => new { name = m.Name, symbols = m.HasSymbols }),
        libraries = Libraries,
    });

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void EnterCall() => ActiveCalls++;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void LeaveCall()
    {
        if (--ActiveCalls == 0 && _unloadPending) Unload();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        DebugService?.Dispose();
        DebugService = null;
        _calls.Clear();
        if (ActiveCalls == 0) Unload();
        else _unloadPending = true;
    }

    /// <summary>Something that went wrong as a domain unloaded (a cache that would not clear), in words; raised on the unloading thread.</summary>
    public static event Action<string>? Problem;

    private void Unload()
    {
        _unloadPending = false;
        foreach (var problem in MetadataCaches.Clear(TypesOfContext(), _context)) Problem?.Invoke("script domain " + Name + ": " + problem);
        _context.Unload();
    }

    /// <summary>Every type of the modules and the libraries, as far as they load.</summary>
    private Type[] TypesOfContext() => _context.Assemblies.SelectMany(assembly =>
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>().ToArray(); }
    }).ToArray();
}
