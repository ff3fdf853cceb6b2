using System.Reflection;
using HotBag.Engine;

namespace HotBag.Shell.Tests.scripthost;

/// <summary>
/// A module is compiled against one build of the shell and loaded by another, so the kind and
/// signature of every public static member it can name must not change: a field read with
/// <c>ldsfld</c> that became a property, or a method whose parameters changed, fails only when
/// the module runs. The members are listed in module-surface.txt beside this file.
/// </summary>
public sealed class ModuleSurfaceTests
{
    private static readonly string Listed = Path.Combine(RepositoryRoot.Path, "tests", "HotBag.Shell.Tests", "scripthost", "module-surface.txt");

    [Fact]
    public void The_public_static_members_modules_can_name_keep_their_kinds_and_signatures()
    {
        var now = Surface(typeof(GameCommon).Assembly, typeof(EngineLoop).Assembly);
        // A deliberate addition or change: HOTBAG_WRITE_SURFACE=1 writes the list anew for review.
        if (Environment.GetEnvironmentVariable("HOTBAG_WRITE_SURFACE") == "1") File.WriteAllLines(Listed, now);
        var listed = File.ReadAllLines(Listed);
        var gone = listed.Except(now).ToList();
        Assert.True(gone.Count == 0,
            "members modules may use changed or went away (a module built against them fails to load):\n  "
            + string.Join("\n  ", gone) + "\nnow:\n  " + string.Join("\n  ", now.Except(listed)));
    }

    [Fact]
    public void The_list_names_each_kind_of_member_a_module_reaches()
    {
        var now = Surface(typeof(GameCommon).Assembly);
        Assert.Contains("field HotBag.Shell.GameCommon.res : System.String", now);
        Assert.Contains("field HotBag.Shell.SDKmanager.Instance : HotBag.Shell.SDKmanager", now);
        Assert.Contains("property HotBag.Shell.ILManager.Instance : HotBag.Shell.ILManager { get }", now);
        Assert.Contains("event HotBag.Shell.ScriptHostSetup.RegisterAdaptors : System.Action`1[HotBag.Scripting.AdaptorRegistry]", now);
        Assert.Contains(now, line => line.StartsWith("method HotBag.Shell.GameCommon.setConfig(", StringComparison.Ordinal));
    }

    /// <summary>One line per public static member of the assemblies' public types (nested ones included), sorted.</summary>
    private static List<string> Surface(params Assembly[] assemblies)
    {
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var lines = new List<string>();
        foreach (var type in assemblies.SelectMany(a => a.GetExportedTypes()))
        {
            string owner = Name(type);
            foreach (var f in type.GetFields(statics))
                lines.Add($"{(f.IsLiteral ? "const" : f.IsInitOnly ? "readonly field" : "field")} {owner}.{f.Name} : {Name(f.FieldType)}");
            foreach (var p in type.GetProperties(statics))
                lines.Add($"property {owner}.{p.Name}{(p.GetIndexParameters() is { Length: > 0 } index ? Parameters(index) : "")} : {Name(p.PropertyType)} {{ {Accessors(p)} }}");
            foreach (var e in type.GetEvents(statics))
                lines.Add($"event {owner}.{e.Name} : {Name(e.EventHandlerType!)}");
            foreach (var m in type.GetMethods(statics).Where(m => !m.IsSpecialName || m.Name.StartsWith("op_", StringComparison.Ordinal)))
            {
                string generic = m.IsGenericMethodDefinition ? $"`{m.GetGenericArguments().Length}" : "";
                lines.Add($"method {owner}.{m.Name}{generic}{Parameters(m.GetParameters())} : {Name(m.ReturnType)}");
            }
        }
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    private static string Accessors(PropertyInfo p) =>
        string.Join(" ", new[] { p.GetMethod is { IsPublic: true } ? "get" : null, p.SetMethod is { IsPublic: true } ? "set" : null }.OfType<string>());

    private static string Parameters(ParameterInfo[] parameters) =>
        "(" + string.Join(", ", parameters.Select(p => (p.IsOut ? "out " : p.ParameterType.IsByRef ? "ref " : "") + Name(p.ParameterType))) + ")";

    private static string Name(Type t)
    {
        if (t.IsByRef) return Name(t.GetElementType()!);
        if (t.IsGenericParameter) return t.Name;
        if (t.IsArray) return Name(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
            return $"{Name(t.GetGenericTypeDefinition())}[{string.Join(", ", t.GetGenericArguments().Select(Name))}]";
        return (t.FullName ?? t.Name).Replace('+', '.');
    }
}
