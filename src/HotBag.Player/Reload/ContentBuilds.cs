using HotBag.Engine;
using HotBag.Pack.Bundles;

namespace HotBag.Player.Reload;

/// <summary>
/// Builds a watched content source folder into bundles, each build into a fresh folder of its
/// own (so a failed build leaves the last good one in use), and deletes the older builds and,
/// on dispose, all of them.
/// </summary>
public sealed class ContentBuilds : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "hotbag-watch-" + Guid.NewGuid().ToString("N"));
    private int _count;

    public ContentBuilds(string sourceFolder) => SourceFolder = sourceFolder;

    public string SourceFolder { get; }

    /// <summary>The folder of the last good build, ending in "/"; null before the first.</summary>
    public string? Current { get; private set; }

    /// <summary>Builds the sources; null when built (<see cref="Current"/> is the new folder), else why not.</summary>
    public string? Build()
    {
        var folder = Path.Combine(_root, (++_count).ToString(System.Globalization.CultureInfo.InvariantCulture));
        try { BundleBuilder.Build(SourceFolder, folder); }
        catch (Exception e) when (e is BundleSourceException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Delete(folder);
            return $"the bundles of {SourceFolder} are not rebuilt: {e.Message}";
        }
        if (Current is { } previous) Delete(previous);
        Current = folder + "/";
        return null;
    }

    public void Dispose() => Delete(_root);

    private static void Delete(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"live reload: {folder} could not be deleted: {e.Message}");
        }
    }
}
