using HotBag.Engine;

namespace HotBag.Pack.Bundles;

/// <summary>
/// A folder that map templates are read from: a folder of built bundles as it is, or a content
/// source folder, built first into a temporary folder that is deleted on dispose. Bundles are
/// read into memory when opened, so the temporary folder may go as soon as the map is open.
/// </summary>
public sealed class MapSource : IDisposable
{
    private readonly string? _temporary;

    private MapSource(string bundleFolder, string? temporary)
    {
        BundleFolder = bundleFolder;
        _temporary = temporary;
    }

    /// <summary>The folder of built bundles.</summary>
    public string BundleFolder { get; }

    /// <summary>True when the folder held content sources that were built for this run.</summary>
    public bool Built => _temporary is not null;

    /// <summary>Opens the folder; a content source folder with errors raises <see cref="BundleSourceException"/>.</summary>
    public static MapSource Open(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"no such folder: {folder}");
        if (HoldsBundles(folder)) return new MapSource(folder, null);
        var temporary = Path.Combine(Path.GetTempPath(), "hotbag-maps-" + Guid.NewGuid().ToString("N"));
        try
        {
            BundleBuilder.Build(folder, temporary);
            return new MapSource(temporary, temporary);
        }
        catch
        {
            Delete(temporary);
            throw;
        }
    }

    public static bool HoldsBundles(string folder) =>
        File.Exists(Path.Combine(folder, BundleBuilder.ManifestFileName))
        || Directory.EnumerateFiles(folder, "*" + BundleNames.FileSuffix).Any();

    public void Dispose()
    {
        if (_temporary is not null) Delete(_temporary);
    }

    private static void Delete(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (IOException) { } // a leftover temporary folder is harmless
    }
}
