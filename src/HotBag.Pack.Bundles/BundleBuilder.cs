using HotBag.Engine;

namespace HotBag.Pack.Bundles;

/// <summary>What a build wrote: each bundle with its file and dependencies, and the manifest bundle.</summary>
public sealed record BundleBuildResult(IReadOnlyList<BuiltBundle> Bundles, string ManifestPath, BundleManifest Manifest);

public sealed record BuiltBundle(string Name, string Path, int ObjectCount, IReadOnlyList<string> Dependencies);

/// <summary>
/// Builds ".trove" bundles from a content source folder (one folder per bundle, "base.variant"
/// folders for variants), finds each bundle's dependencies from the references its templates
/// and materials make, and writes the manifest bundle. The same input gives the same bytes.
/// </summary>
public static class BundleBuilder
{
    /// <summary>The manifest bundle's file name in the output folder.</summary>
    public const string ManifestFileName = "HotBagTemporary";

    public static BundleBuildResult Build(string sourceFolder, string outputFolder)
    {
        if (!Directory.Exists(sourceFolder)) throw new BundleSourceException($"{sourceFolder}: no such content folder.");
        var sources = ReadSources(sourceFolder);
        var dependencies = sources.Values.ToDictionary(s => s.Name, s => Dependencies(s, sources));
        var manifest = BundleManifest.FromDirectDependencies(dependencies);

        // Every bundle is made and checked before any is written: a refused build leaves the output as it was.
        var bytes = sources.Values.ToDictionary(s => s.Name, Write);
        foreach (var source in sources.Values) DecodeBudget.Check(source, bytes[source.Name].Length);

        Directory.CreateDirectory(outputFolder);
        var built = new List<BuiltBundle>();
        foreach (var source in sources.Values)
        {
            var path = Path.Combine(outputFolder, source.Name + BundleNames.FileSuffix);
            File.WriteAllBytes(path, bytes[source.Name]);
            built.Add(new BuiltBundle(source.Name, path, source.Assets.Count + source.Assets.Sum(a => a.Sprites.Count), dependencies[source.Name]));
        }
        var manifestWriter = new BundleWriter(ManifestFileName.ToLowerInvariant());
        manifestWriter.Add(AssetKind.Manifest, BundleManifest.ObjectName, "manifest.json", manifest.ToJson());
        var manifestPath = Path.Combine(outputFolder, ManifestFileName);
        File.WriteAllBytes(manifestPath, manifestWriter.ToBytes());
        return new BundleBuildResult(built, manifestPath, manifest);
    }

    private static SortedDictionary<string, SourceBundle> ReadSources(string sourceFolder)
    {
        var sources = new SortedDictionary<string, SourceBundle>(StringComparer.Ordinal);
        foreach (var item in Directory.EnumerateFileSystemEntries(sourceFolder).Order(StringComparer.Ordinal))
        {
            if (!Directory.Exists(item)) throw new BundleSourceException($"{item}: the content folder holds one folder per bundle and nothing else.");
            var name = Path.GetFileName(item).ToLowerInvariant();
            if (!IsBundleName(name))
                throw new BundleSourceException($"{item}: a bundle folder is named with letters, digits, '_' and '-', and a variant adds one \".variant\".");
            if (sources.ContainsKey(name)) throw new BundleSourceException($"{item}: another folder already gives the bundle \"{name}\" (names are not case-sensitive).");
            sources[name] = BundleFolderReader.Read(name, item);
        }
        return sources;
    }

    private static bool IsBundleName(string name)
    {
        var parts = name.Split('.');
        return parts.Length <= 2 && parts.All(p => p.Length > 0 && p.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-'))
            && !name.Equals(ManifestFileName, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The other bundles a bundle refers to, in name order; every reference must find its object.</summary>
    private static string[] Dependencies(SourceBundle bundle, SortedDictionary<string, SourceBundle> all)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var asset in bundle.Assets)
            foreach (var reference in asset.References)
            {
                var target = reference.Bundle is null ? bundle.Name : BundleNames.Strip(reference.Bundle.ToLowerInvariant());
                if (!all.TryGetValue(target, out var targetBundle))
                    throw new BundleSourceException($"{asset.SourcePath}: {reference} names a bundle that the content does not have.");
                if (!targetBundle.Holds(reference.Kind, reference.Name))
                    throw new BundleSourceException($"{asset.SourcePath}: {reference} is not in bundle \"{target}\".");
                if (target != bundle.Name) found.Add(target);
            }
        return found.ToArray();
    }

    private static byte[] Write(SourceBundle source)
    {
        var writer = new BundleWriter(source.Name);
        foreach (var asset in source.Assets)
        {
            writer.Add(asset.Kind, asset.Name, asset.Entry, asset.Data, asset.AlreadyCompressed);
            foreach (var sprite in asset.Sprites)
                writer.AddSprite(sprite.Name, asset.Name, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit);
        }
        return writer.ToBytes();
    }
}
