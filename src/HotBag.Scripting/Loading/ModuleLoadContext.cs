using System.Reflection;
using System.Runtime.Loader;

namespace HotBag.Scripting;

/// <summary>
/// The collectible context that holds a domain's modules. A reference to a registered host
/// assembly resolves to the host's own copy, and one to a module resolves to the module already
/// loaded here, so no assembly is ever loaded twice; everything else falls back to the default context.
/// </summary>
internal sealed class ModuleLoadContext : AssemblyLoadContext
{
    private readonly Dictionary<string, Assembly> _host = new(StringComparer.OrdinalIgnoreCase);

    public ModuleLoadContext(string name) : base(name, isCollectible: true) { }

    public void ShareHostAssembly(Assembly assembly) => _host[assembly.GetName().Name!] = assembly;

    public bool IsHostAssembly(string simpleName) => _host.ContainsKey(simpleName);

    public Assembly LoadModule(Stream image, Stream? symbols) => LoadFromStream(image, symbols);

    // Modules are looked up through the context's own list: a field holding them would keep the
    // context reachable from its own assemblies and it would never unload.
    protected override Assembly? Load(AssemblyName name)
    {
        var simple = name.Name ?? "";
        if (_host.TryGetValue(simple, out var host)) return host;
        foreach (var module in Assemblies)
            if (string.Equals(module.GetName().Name, simple, StringComparison.OrdinalIgnoreCase)) return module;
        return null;
    }
}
