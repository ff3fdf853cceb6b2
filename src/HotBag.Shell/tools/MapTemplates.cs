using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>The map templates of a folder of built bundles could not be opened.</summary>
public class MapSourceException(string message) : IOException(message);

/// <summary>
/// Opens map templates from a folder of built bundles (".trove" files and the manifest bundle),
/// each bundle with the bundles it depends on, so references into them resolve. A map is
/// named "bundle/template".
/// </summary>
public static class MapTemplates
{
    /// <summary>The template of that name; raises <see cref="MapSourceException"/> when it is not there.</summary>
    public static SceneObject Open(string bundleFolder, string map)
    {
        var (bundleName, templateName) = Split(map);
        var bundle = OpenWithDependencies(bundleFolder, bundleName);
        return bundle.Load<SceneObject>(templateName)
            ?? throw new MapSourceException($"bundle \"{bundleName}\" has no template \"{templateName}\"");
    }

    /// <summary>
    /// Every template whose root carries a map exporter, as "bundle/template", in bundle and
    /// template order. A bundle that cannot be opened (nor one it depends on) is left out with a
    /// warning through <paramref name="warn"/> (the log's warnings when null), so one bad file
    /// does not hide the maps of the others.
    /// </summary>
    public static IReadOnlyList<string> List(string bundleFolder, Action<string>? warn = null)
    {
        warn ??= Log.Warning;
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(FolderOrFail(bundleFolder), "*" + BundleNames.FileSuffix).Order(StringComparer.Ordinal))
        {
            Bundle bundle;
            try { bundle = OpenWithDependencies(bundleFolder, Path.GetFileNameWithoutExtension(file)); }
            catch (UnreadableBundleException e)
            {
                warn($"map listing: skipped {file}: {e.Message}");
                continue;
            }
            foreach (var entry in bundle.Contents.Where(e => e.Kind == AssetKind.Template))
                if (bundle.Load<SceneObject>(entry.Name) is { } root && MapExport.On(root) is not null)
                    found.Add(bundle.Name + "/" + entry.Name);
        }
        return found;
    }

    private static (string Bundle, string Template) Split(string map)
    {
        int slash = map.IndexOf('/');
        if (slash <= 0 || slash == map.Length - 1 || map.IndexOf('/', slash + 1) >= 0)
            throw new MapSourceException($"a map is named \"bundle/template\", not \"{map}\"");
        return (map[..slash].ToLowerInvariant(), map[(slash + 1)..]);
    }

    private static Bundle OpenWithDependencies(string folder, string name)
    {
        var manifest = ReadManifest(folder);
        // Dependencies first: the template's references resolve through the bundles already open.
        foreach (var dependency in manifest?.GetAllDependencies(name) ?? [])
            OpenFile(folder, dependency);
        return OpenFile(folder, name);
    }

    private static BundleManifest? ReadManifest(string folder)
    {
        var path = Path.Combine(FolderOrFail(folder), HotBagConfig.temporary);
        if (!File.Exists(path)) return null; // bundles without references to others need none
        try { return Bundle.Open(File.ReadAllBytes(path), path).Load<BundleManifest>(BundleManifest.ObjectName); }
        catch (InvalidDataException e) { throw new MapSourceException($"{path} is not a bundle that can be opened: {e.Message}"); }
    }

    private static Bundle OpenFile(string folder, string name)
    {
        var path = Path.Combine(folder, BundleNames.Strip(name) + BundleNames.FileSuffix);
        if (!File.Exists(path)) throw new UnreadableBundleException($"no bundle {path}");
        try { return Bundle.Open(File.ReadAllBytes(path), path); }
        catch (InvalidDataException e) { throw new UnreadableBundleException($"{path} is not a bundle that can be opened: {e.Message}"); }
    }

    /// <summary>One bundle of the folder (or one it depends on) is missing or cannot be opened.</summary>
    private sealed class UnreadableBundleException(string message) : MapSourceException(message);

    private static string FolderOrFail(string folder) =>
        Directory.Exists(folder) ? folder : throw new MapSourceException($"no such bundle folder: {folder}");
}
