/*
 * Compiles one generated source text in Setup and keeps image and symbols in memory, so neither
 * benchmark measures compiling or disk reads. Both wrap the same bytes in new streams on each call
 * and return a type count, which gives the harness a result to consume.
 */
using System.Runtime.Loader;
using System.Text;
using BenchmarkDotNet.Attributes;
using HotBag.Scripting;
using HotBag.Testing;

namespace HotBag.Bench.Scripting;

/// <summary>
/// Loading a module image of about 1 MiB with its portable PDB into a fresh domain (type table
/// included), against the bare collectible load of the same bytes.
/// </summary>
public class ModuleLoadBench
{
    private CompiledModule _module = null!;

    [GlobalSetup]
    public void Setup()
    {
        var source = new StringBuilder("namespace hotfix {\n");
        for (int c = 0; c < 370; c++)
        {
            source.Append($"public static class Part{c} {{\n");
            // Each method gets its own string literal, so the 370 × 25 = 9,250 literals all differ
            // and cannot share one metadata entry.
            for (int m = 0; m < 25; m++)
                source.Append($"  public static int M{m}(int x) {{ var s = \"part {c} method {m}\"; for (int i = 0; i < x; i++) x += s.Length * {m + 1}; return x; }}\n");
            source.Append("}\n");
        }
        _module = ModuleCompiler.Compile("tessinhot", source.Append('}').ToString());
        Console.WriteLine($"// module image {_module.Image.Length} bytes, symbols {_module.Symbols.Length} bytes");
    }

    [Benchmark(Baseline = true)]
    public int BareCollectibleLoad()
    {
        var context = new AssemblyLoadContext("bare", isCollectible: true);
        var assembly = context.LoadFromStream(new MemoryStream(_module.Image), new MemoryStream(_module.Symbols));
        // Resolves the assembly's types, as the domain side also builds its type table.
        int types = assembly.GetTypes().Length;
        // Only starts the unload; the garbage collector frees the context later.
        context.Unload();
        return types;
    }

    [Benchmark]
    public int DomainLoadWithSymbols()
    {
        using var domain = new ScriptDomain();
        domain.LoadAssembly(new MemoryStream(_module.Image), new MemoryStream(_module.Symbols));
        return domain.LoadedTypes.Count;
    }
}
