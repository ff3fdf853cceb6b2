using System.Runtime.ExceptionServices;
using HotBag.Engine;
using HotBag.Scripting;

namespace HotBag.Shell;

/// <summary>
/// One module file of the release road read, checked against the data directory's manifest and
/// loaded into a domain, with what each step came to: the error of a listed file that cannot be
/// read, why the file may not run, the runtime's refusal. The host acts on it in the road's
/// order (<see cref="ILManager"/>), so the work itself can run on a worker: it runs none of the
/// module's code (loading an image and listing its types start nothing in it). Stops at the first
/// step the road would stop at.
/// </summary>
internal sealed class ReleaseModuleLoad
{
    private ReleaseModuleLoad(string name) => Name = name;

    public string Name { get; }
    /// <summary>The image as loaded; null when it was not read or may not run.</summary>
    public MemoryStream? Image { get; private set; }
    public MemoryStream? Symbols { get; private set; }
    /// <summary>The error reading the listed image raised; the road raises it.</summary>
    public ExceptionDispatchInfo? ImageError { get; private set; }
    /// <summary>Why the image may not run (not listed, another digest); empty when it may.</summary>
    public string Refusal { get; private set; } = "";
    /// <summary>The error reading listed symbols raised; the road raises it after taking the image.</summary>
    public ExceptionDispatchInfo? SymbolsError { get; private set; }
    /// <summary>Why the runtime refused the image, or null.</summary>
    public string? LoadRefusal { get; private set; }
    /// <summary>Lines held while reading (the symbols' warning) and while loading (its libraries'); null where written at once.</summary>
    public HeldLogLines? ReadLines { get; private set; }
    public HeldLogLines? LoadLines { get; private set; }

    /// <summary>True when the road stops at this file with an error.</summary>
    public bool Raises => ImageError is not null || SymbolsError is not null;

    /// <summary>
    /// Reads <paramref name="name"/>'s image and symbols from <paramref name="directory"/> and loads
    /// them into <paramref name="domain"/>; with <paramref name="holdLines"/> the lines it logs are
    /// kept for the host to write out (on a worker), else written at once.
    /// </summary>
    public static ReleaseModuleLoad Run(ScriptDomain domain, string directory, string name, bool holdLines)
    {
        var load = new ReleaseModuleLoad(name);
        using (var lines = holdLines ? Log.Hold() : null)
        {
            load.Read(directory);
            load.ReadLines = lines;
        }
        if (load.Image is null || load.Raises) return load;
        using (var lines = holdLines ? Log.Hold() : null)
        {
            load.LoadRefusal = ILManager.TryLoadInto(domain, load.Image, load.Symbols);
            load.LoadLines = lines;
        }
        return load;
    }

    private void Read(string directory)
    {
        byte[]? image;
        string refusal;
        try { image = ReleaseModuleCheck.ReadVerified(directory, Name + ModuleContract.ImageExtension, out refusal); }
        catch (Exception e)
        {
            ImageError = ExceptionDispatchInfo.Capture(e);
            return;
        }
        if (image is null)
        {
            Refusal = refusal;
            return;
        }
        Image = new MemoryStream(image);
        try { Symbols = ILManager.ReleaseSymbols(directory, Name + ModuleContract.SymbolsExtension) is { } symbols ? new MemoryStream(symbols) : null; }
        catch (Exception e) { SymbolsError = ExceptionDispatchInfo.Capture(e); }
    }
}
