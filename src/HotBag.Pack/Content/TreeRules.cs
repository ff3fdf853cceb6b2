using System.Text;
using HotBag.Pack.Cli;
using HotBag.Shell;

namespace HotBag.Pack.Content;

/// <summary>
/// What a tree must be for a shell to take it: a signed manifest the shell would refuse or fail on
/// still counts as published, so a device would then refuse the good tree put back as a rollback.
/// A manifest must list the module, hold a digest on every line, and list no file that the shell
/// skips (a path that leaves the data directory, the player's save or key/value store, a line of white space, an editor folder) or that
/// common file systems cannot hold.
/// </summary>
public static class TreeRules
{
    /// <summary>The module every tree carries at its top: the shell loads it after the sync.</summary>
    public const string ModuleFile = ModuleContract.ModuleName + ModuleContract.ImageExtension;

    /// <summary>
    /// Most bytes (UTF-8) of one name in a path: 255, the most that common file systems take, less
    /// the 44 bytes of the longest suffix added to a name while it is written (".GUID.publishing"
    /// on the origin; the shell's ".DIGEST.part.tag" and ".GUID.part" are shorter).
    /// </summary>
    public const int MaxNameBytes = 255 - 44;

    /// <summary>Most bytes (UTF-8) of a whole listed path, leaving room for any device's data directory within 4,096 bytes.</summary>
    public const int MaxPathBytes = 1024;

    /// <summary>Raises, naming every problem, when there are any.</summary>
    public static void Require(IReadOnlyList<string> problems, string what)
    {
        if (problems.Count == 0) return;
        throw new UsageException($"refused: {what} would be refused by the shell:\n  " + string.Join("\n  ", problems));
    }

    /// <summary>Problems of a manifest's entries, each naming its entry; empty when the shell takes them all.</summary>
    public static IReadOnlyList<string> Problems(IReadOnlyCollection<ManifestEntry> entries)
    {
        var problems = new List<string>(Problems(entries.Select(e => e.Path).ToList()));
        foreach (var entry in entries.Where(e => e.Digest is null && !string.IsNullOrWhiteSpace(e.Path)))
            problems.Add($"{ManifestPaths.Shown(entry.Path)}: listed without a digest (the pass fails on it)");
        return problems;
    }

    /// <summary>Problems of the listed paths, each naming its path; empty when the shell takes them all.</summary>
    public static IReadOnlyList<string> Problems(IReadOnlyCollection<string> paths)
    {
        var problems = new List<string>();
        if (paths.Count == 0) problems.Add("files.txt lists no file");
        else if (!paths.Contains(ModuleFile)) problems.Add($"files.txt does not list the module {ModuleFile}");
        foreach (string path in paths)
        {
            string shown = ManifestPaths.Shown(path);
            if (string.IsNullOrWhiteSpace(path)) problems.Add("a line of white space names no file");
            else if (!ManifestPaths.StaysInside(path)) problems.Add($"{shown}: its path leaves the data directory, so the shell skips it");
            else if (ManifestPaths.IsPlayerFile(path)) problems.Add($"{shown}: names the player's save or key/value store, which the shell never replaces");
            else if (ManifestPaths.IsEditorFolder(path)) problems.Add($"{shown}: lies in an editor folder (.idea, .vscode), which the shell skips");
            else if (Encoding.UTF8.GetByteCount(path) > MaxPathBytes) problems.Add($"{shown}: its path is longer than {MaxPathBytes} bytes");
            else if (path.Split('/', '\\').FirstOrDefault(n => Encoding.UTF8.GetByteCount(n) > MaxNameBytes) is { } name)
                problems.Add($"{shown}: the name '{Shorten(name)}' is longer than {MaxNameBytes} bytes, which file systems cannot hold with the suffix added while it is written");
        }
        return problems;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
