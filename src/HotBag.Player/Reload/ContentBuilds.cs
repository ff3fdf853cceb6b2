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
    private readonly Action<string, string> _build;
    private int _count;

    /// <param name="build">Builds a source folder into an output folder (the bundle builder; a test's stand-in).</param>
    public ContentBuilds(string sourceFolder, Action<string, string>? build = null)
    {
        SourceFolder = sourceFolder;
        _build = build ?? ((source, output) => BundleBuilder.Build(source, output));
    }

    public string SourceFolder { get; }

    /// <summary>The folder of the last good build, ending in "/"; null before the first.</summary>
    public string? Current { get; private set; }

    /// <summary>Builds the sources; null when built (<see cref="Current"/> is the new folder), else why not.</summary>
    public string? Build()
    {
        var folder = Path.Combine(_root, (++_count).ToString(System.Globalization.CultureInfo.InvariantCulture));
        bool built = false;
        // Whatever the builder throws, a developer's content is at fault more likely than the player: it is reported, not raised.
        try
        {
            _build(SourceFolder, folder);
            built = true;
        }
        catch (Exception e)
        {
            string why = e is BundleSourceException or IOException or UnauthorizedAccessException or InvalidDataException
                ? e.Message : $"{e.GetType().Name}: {e.Message}";
            return $"the bundles of {SourceFolder} are not rebuilt: {why}";
        }
        finally
        {
            if (!built) Delete(folder);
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
