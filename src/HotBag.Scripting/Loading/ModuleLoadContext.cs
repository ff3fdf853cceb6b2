using System.Reflection;
using System.Runtime.Loader;

namespace HotBag.Scripting;

/// <summary>
/// The collectible context that holds a domain's modules. A reference to a registered host
/// assembly resolves to the host's own copy, and one to a module or library resolves to the one
/// already loaded here, so no assembly is ever loaded twice; a reference to anything else is
/// offered to the library source, which loads it here too, and what it does not know falls back
/// to the default context.
/// </summary>
internal sealed class ModuleLoadContext : AssemblyLoadContext
{
    private readonly Dictionary<string, Assembly> _host = new(StringComparer.OrdinalIgnoreCase);

    public ModuleLoadContext(string name) : base(name, isCollectible: true) { }

    public void ShareHostAssembly(Assembly assembly) => _host[assembly.GetName().Name!] = assembly;

    public bool IsHostAssembly(string simpleName) => _host.ContainsKey(simpleName);

    /// <summary>Where libraries come from; null loads none. It must hold nothing of the domain
    /// (see <see cref="Load"/>), or the context would never unload.</summary>
    public LibrarySource? Libraries { get; set; }

    /// <summary>The source folders of the modules and libraries loaded with symbols (<see cref="SourceRoot"/>).</summary>
    public List<string> SourceRoots { get; } = [];

    public Assembly LoadModule(Stream image, byte[]? symbols)
    {
        using var pdb = symbols is null ? null : new MemoryStream(symbols, writable: false);
        var assembly = LoadFromStream(image, pdb);
        NoteSourceRoot(symbols);
        return assembly;
    }

    private void NoteSourceRoot(byte[]? symbols)
    {
        if (symbols is not null && SourceRoot.Of(symbols) is { } root && !SourceRoots.Contains(root)) SourceRoots.Add(root);
    }

    // Modules are looked up through the context's own list: a field holding them would keep the
    // context reachable from its own assemblies and it would never unload.
    protected override Assembly? Load(AssemblyName name)
    {
        var simple = name.Name ?? "";
        if (_host.TryGetValue(simple, out var host)) return host;
        foreach (var module in Assemblies)
            if (string.Equals(module.GetName().Name, simple, StringComparison.OrdinalIgnoreCase)) return module;
        if (Libraries?.Invoke(simple) is not { } library) return null;
        using var image = new MemoryStream(library.Image, writable: false);
        using var symbols = library.Symbols is null ? null : new MemoryStream(library.Symbols, writable: false);
        var assembly = LoadFromStream(image, symbols);
        NoteSourceRoot(library.Symbols);
        return assembly;
    }
}
