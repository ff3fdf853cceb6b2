using HotBag.Shell;

namespace HotBag.Player.Reload;

/// <summary>
/// Whether a module folder's change is a whole build: when the module has symbols beside its
/// image, a build writes both, so a new image beside the symbols of the last load is half a
/// build, however long the symbols take. Files are told apart by length and last write time.
/// </summary>
public sealed class ModuleBuildPair
{
    /// <summary>How long a new image waits for its symbols before it loads with what is there.</summary>
    public const double WaitSeconds = 1.0;

    private readonly string _image;
    private readonly string _symbols;
    private (long, DateTime)? _loadedImage;
    private (long, DateTime)? _loadedSymbols;

    public ModuleBuildPair(string folder)
    {
        _image = Path.Combine(folder, ModuleContract.ModuleName + ModuleContract.ImageExtension);
        _symbols = Path.Combine(folder, ModuleContract.ModuleName + ModuleContract.SymbolsExtension);
        Loaded();
    }

    /// <summary>Notes the files as the ones the module was loaded from.</summary>
    public void Loaded() => (_loadedImage, _loadedSymbols) = (Stamp(_image), Stamp(_symbols));

    /// <summary>False while the image is new and the symbols beside it are still the last load's.</summary>
    public bool Whole()
    {
        var symbols = Stamp(_symbols);
        return symbols is null || symbols != _loadedSymbols || Stamp(_image) == _loadedImage;
    }

    private static (long, DateTime)? Stamp(string file)
    {
        var info = new FileInfo(file);
        return info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
    }
}
