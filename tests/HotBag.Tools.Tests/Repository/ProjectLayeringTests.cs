/*
 * Compares two maps from project name to referenced project names: AllowedReferences parses one
 * from the architecture document, ActualReferences reads the other from the .csproj files, and
 * Violations lists the mismatches as text. The check runs one way: an allowed reference that no
 * project uses, or a listed project that does not exist, is not reported. A second test gives the
 * parser and the comparison fixed input, and a third looks at package references instead.
 */
using System.Xml.Linq;

namespace HotBag.Tools.Tests.Repository;

/// <summary>
/// The project references match the layering that docs/ARCHITECTURE.md allows: every reference
/// of every .csproj is listed there, and every project is named.
/// </summary>
public sealed class ProjectLayeringTests
{
    private static readonly string Root = RepositoryRoot.Path;

    [Fact]
    public void Every_project_reference_is_one_the_architecture_document_allows()
    {
        var allowed = AllowedReferences(File.ReadAllText(Path.Combine(Root, "docs", "ARCHITECTURE.md")));
        Assert.Empty(Violations(allowed, ActualReferences()));
    }

    [Fact]
    public void A_forbidden_edge_and_an_unlisted_project_are_reported()
    {
        var allowed = AllowedReferences("""
            text before
            ```references
            Low   ->
            High  -> Low, Mid
            Mid   -> Low
            ```
            """);
        var actual = new Dictionary<string, string[]>
        {
            ["Low"] = ["High"],
            ["Mid"] = ["Low"],
            ["High"] = ["Mid", "Low"],
            ["New"] = [],
        };
        // High passes although its references come in another order than listed, since only
        // membership counts.
        Assert.Equal(["Low -> High is not allowed", "New is not listed"], Violations(allowed, actual));
    }

    [Fact]
    public void Only_the_window_backend_names_the_native_window_library()
    {
        var naming = Projects()
            .Where(p => XDocument.Load(p).Descendants("PackageReference").Any(r => (string?)r.Attribute("Include") == "Raylib-cs"))
            .Select(Path.GetFileNameWithoutExtension);
        Assert.Equal(["HotBag.Window"], naming);
    }

    /// <summary>The fenced "references" block: one "Project -> A, B" line per project.</summary>
    private static Dictionary<string, string[]> AllowedReferences(string document)
    {
        // Trimming also drops the carriage return of Windows line endings, which would keep the
        // fences from matching.
        var lines = document.Split('\n').Select(l => l.Trim()).ToList();
        int start = lines.IndexOf("```references");
        Assert.True(start >= 0, "the document has no references block");
        var allowed = new Dictionary<string, string[]>();
        foreach (var line in lines.Skip(start + 1).TakeWhile(l => l != "```"))
        {
            // "Low ->" splits into two parts, the second empty, and so allows no references; a
            // blank line inside the block gives one part and fails.
            var sides = line.Split("->");
            Assert.True(sides.Length == 2, $"not a reference line: {line}");
            allowed[sides[0].Trim()] = sides[1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        return allowed;
    }

    private static List<string> Violations(Dictionary<string, string[]> allowed, Dictionary<string, string[]> actual)
    {
        var found = new List<string>();
        foreach (var (project, references) in actual.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // An unlisted project yields one entry, and its references are skipped.
            if (!allowed.TryGetValue(project, out var may)) { found.Add($"{project} is not listed"); continue; }
            found.AddRange(references.Where(r => !may.Contains(r)).Select(r => $"{project} -> {r} is not allowed"));
        }
        return found;
    }

    /// <summary>
    /// Two projects with the same file name make ToDictionary throw. Backslashes become slashes
    /// because Path does not split on them outside Windows: ..\Low\Low.csproj gives Low.
    /// </summary>
    private static Dictionary<string, string[]> ActualReferences() =>
        Projects().ToDictionary(
            p => Path.GetFileNameWithoutExtension(p),
            p => XDocument.Load(p).Descendants("ProjectReference")
                .Select(r => Path.GetFileNameWithoutExtension(((string)r.Attribute("Include")!).Replace('\\', '/')))
                .ToArray());

    /// <summary>
    /// Build output folders are left out, and the ordinal sort makes the order independent of the
    /// file system.
    /// </summary>
    private static IEnumerable<string> Projects() =>
        new[] { "src", "tests", "bench", "samples", "fuzz" }
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(Root, folder), "*.csproj", SearchOption.AllDirectories))
            .Where(p => !p.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            .Order(StringComparer.Ordinal);
}
