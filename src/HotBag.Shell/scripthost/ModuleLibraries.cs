using HotBag.Engine;
using HotBag.Scripting;

namespace HotBag.Shell;

/// <summary>
/// The libraries a module may bring: assemblies beside the module file, read when the module
/// first needs one. On the release road a library runs only when the data directory's manifest
/// lists it with the digest of its bytes, as the module does; on the debug road it is read as it
/// is, with its symbols when they are there. A name that is not beside the module (a framework
/// assembly) is left to the runtime; one that is there but may not run is logged with the reason.
/// </summary>
public sealed class ModuleLibraries
{
    private readonly string _directory;
    private readonly bool _verify;

    /// <param name="directory">The module's directory, ending in "/".</param>
    /// <param name="verify">True on the release road: check each library against the manifest.</param>
    public ModuleLibraries(string directory, bool verify)
    {
        _directory = directory;
        _verify = verify;
    }

    public LibraryImage? Find(string simpleName)
    {
        string file = simpleName + ModuleContract.ImageExtension;
        // Names come from the module's references; none may reach a file elsewhere.
        if (!HotBag.ManifestPaths.StaysInside(file) || file.Contains('/') || file.Contains('\\')) return null;
        if (!File.Exists(_directory + file)) return null;
        try
        {
            return _verify ? Verified(file) : new LibraryImage(File.ReadAllBytes(_directory + file), Symbols(simpleName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"library {file} is not loaded: it cannot be read ({e.Message})");
            return null;
        }
    }

    private LibraryImage? Verified(string file)
    {
        if (ReleaseModuleCheck.ReadVerified(_directory, file, out string refusal) is { } image)
            return new LibraryImage(image, ILManager.ReleaseSymbols(_directory, Path.ChangeExtension(file, ModuleContract.SymbolsExtension)));
        // A framework assembly has no copy beside the module, so a refused one here is a library the module needs.
        Log.Error($"library {file} is not loaded: {refusal}");
        return null;
    }

    private byte[]? Symbols(string simpleName)
    {
        var path = _directory + simpleName + ModuleContract.SymbolsExtension;
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
