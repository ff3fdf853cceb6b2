/*
 * Runs the save code of a second shell version in the same process, so tests can pass byte streams
 * between versions. Build parses the sources, emits an assembly in memory and loads it, and the
 * constructor looks up the two static methods that ToBytes and Read call by reflection. Copy turns
 * a record of the real shell into this build's class, which ToBytes needs as its input. Types of
 * the two builds are distinct even when their names match, so records travel as object and cannot
 * be cast to the real shell's classes.
 */
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using System.Runtime.ExceptionServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace HotBag.Shell.Tests.Support;

/// <summary>
/// The shell's save store as another build of the shell would carry it: the record classes and
/// the stream reader and writer compiled from this repository's own sources into an assembly of
/// the shell's name at another version, loaded beside the real shell in a context of its own.
/// </summary>
public sealed class SaveLibraryStandIn
{
    private static readonly string[] SourceFolders = ["src/HotBag.Shell/content/Nrbf"];
    private static readonly string[] SourceFiles =
    [
        "src/HotBag.Shell/content/SaveData.cs",
        "src/HotBag.Shell/content/SerializableTableAll.cs",
        "src/HotBag.Shell/content/SerializableTable.cs",
        "src/HotBag.Shell/content/SerializableTableNode.cs",
    ];

    /// <summary>
    /// The compiler is called directly, without a project file to supply implicit usings, so the
    /// sources need them spelled out here.
    /// </summary>
    private const string ImplicitUsings =
        "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq;";

    /// <summary>
    /// Without this option the serializer throws on NaN and the infinities, and a record holding
    /// one could not be copied.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    private readonly Assembly _assembly;
    private readonly MethodInfo _toBytes;
    private readonly MethodInfo _read;

    private SaveLibraryStandIn(Assembly assembly)
    {
        _assembly = assembly;
        Type stream = assembly.GetType("HotBag.Shell.Nrbf.SaveStream", throwOnError: true)!;
        _toBytes = stream.GetMethod("ToBytes")!;
        _read = stream.GetMethod("Read")!;
    }

    public Version Version => _assembly.GetName().Version!;

    /// <summary>Compiles the save sources as "HotBag.Shell" at <paramref name="version"/>.</summary>
    public static SaveLibraryStandIn Build(Version version)
    {
        string root = RepositoryRoot.Path;
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        IEnumerable<string> files = SourceFolders.SelectMany(f => Directory.GetFiles(Path.Combine(root, f), "*.cs"))
            .Concat(SourceFiles.Select(f => Path.Combine(root, f)));
        SyntaxTree[] trees =
        [
            .. files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f, Encoding.UTF8)),
            CSharpSyntaxTree.ParseText(ImplicitUsings + $"[assembly: System.Reflection.AssemblyVersion(\"{version}\")]", parse),
        ];
        string frameworkDirectory = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        // This list holds the paths of the assemblies the test host started with. Only the
        // framework's own folder and the Nrbf reader pass the filter, so the real shell is not
        // referenced and cannot clash with the classes being compiled.
        IEnumerable<MetadataReference> references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(p => Path.GetDirectoryName(p) == frameworkDirectory || Path.GetFileName(p) == "System.Formats.Nrbf.dll")
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("HotBag.Shell", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable,
                optimizationLevel: OptimizationLevel.Release));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        if (!result.Success)
        {
            throw new InvalidOperationException("the save sources do not compile:\n" +
                string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        }
        // Emit leaves the position at the end of the stream, and loading reads from the current
        // position, so it must be rewound.
        image.Position = 0;
        // A context of its own lets an assembly with the same simple name load next to the real
        // one.
        var context = new AssemblyLoadContext("shell " + version);
        return new SaveLibraryStandIn(context.LoadFromStream(image));
    }

    /// <summary>This build's copy of a record of the real shell (same members, this build's classes).</summary>
    public object Copy(object record)
    {
        // The lookup uses the full name without an assembly, so it finds this build's class and
        // throws if there is none.
        Type type = _assembly.GetType(record.GetType().FullName!, throwOnError: true)!;
        return JsonSerializer.Deserialize(JsonSerializer.Serialize(record, record.GetType(), Json), type, Json)!;
    }

    public byte[] ToBytes(object record) => Invoke<byte[]>(_toBytes, record);

    public object Read(byte[] stream) => Invoke<object>(_read, new MemoryStream(stream));

    private static T Invoke<T>(MethodInfo method, object argument)
    {
        try
        {
            return (T)method.Invoke(null, [argument])!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps whatever the method throws. The inner exception is rethrown with
            // its stack trace, so callers see its real type; the throw below is never reached and
            // only satisfies the compiler's flow analysis.
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
