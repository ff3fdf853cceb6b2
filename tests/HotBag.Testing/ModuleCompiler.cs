using System.Reflection;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace HotBag.Testing;

/// <summary>A compiled script module: its image and its portable PDB.</summary>
public sealed record CompiledModule(string Name, byte[] Image, byte[] Symbols)
{
    /// <summary>Writes "name.dll" and "name.pdb" into <paramref name="directory"/>; returns the image path.</summary>
    public string WriteTo(string directory, bool withSymbols = true)
    {
        Directory.CreateDirectory(directory);
        var image = Path.Combine(directory, Name + ".dll");
        File.WriteAllBytes(image, Image);
        if (withSymbols) File.WriteAllBytes(Path.Combine(directory, Name + ".pdb"), Symbols);
        return image;
    }
}

/// <summary>
/// Compiles C# source into a script module in memory, against the framework and any host
/// assemblies given, with a portable PDB whose documents are embedded so stack traces and
/// debuggers see the source.
/// </summary>
public static class ModuleCompiler
{
    private static readonly Lazy<MetadataReference[]> Framework = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetDirectoryName(p) == Path.GetDirectoryName(typeof(object).Assembly.Location))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToArray());

    /// <summary>Compiles or raises with the compiler's errors.</summary>
    public static CompiledModule Compile(string name, string source, params Assembly[] hostAssemblies) =>
        Compile(name, source, [], hostAssemblies);

    /// <summary>Compiles against other compiled modules as well as host assemblies.</summary>
    public static CompiledModule Compile(string name, string source, IEnumerable<CompiledModule> modules, params Assembly[] hostAssemblies) =>
        CompileFiles(name, [(name + ".cs", source)], modules, hostAssemblies);

    /// <summary>Compiles source files named by their paths (as a build machine's would be) into one module.</summary>
    public static CompiledModule CompileFiles(string name, IReadOnlyList<(string Path, string Source)> files, IEnumerable<CompiledModule> modules, params Assembly[] hostAssemblies)
    {
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(f.Source, new CSharpParseOptions(LanguageVersion.Latest), f.Path, Encoding.UTF8)).ToArray();
        var compilation = CSharpCompilation.Create(name, trees,
            Framework.Value
                .Concat(hostAssemblies.Select(a => MetadataReference.CreateFromFile(a.Location)))
                .Concat(modules.Select(m => MetadataReference.CreateFromImage(m.Image))),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Debug,
                nullableContextOptions: NullableContextOptions.Disable));
        using var image = new MemoryStream();
        using var symbols = new MemoryStream();
        var embedded = trees.Select(t => EmbeddedText.FromSource(t.FilePath, t.GetText())).ToArray();
        var result = compilation.Emit(image, symbols, embeddedTexts: embedded,
            options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
            throw new InvalidOperationException("module does not compile:\n" +
                string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return new CompiledModule(name, image.ToArray(), symbols.ToArray());
    }
}
