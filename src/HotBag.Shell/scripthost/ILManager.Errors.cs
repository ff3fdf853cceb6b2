using HotBag.Engine;

namespace HotBag.Shell;

public partial class ILManager
{
    /// <summary>The error strip's source for the module's own exceptions.</summary>
    public const string ModuleErrorStripSource = "module";

    private readonly ModuleErrors _errors = new();

    // A cache that would not let go of a dropped module's types is worth a line: it may keep the module in memory.
    static ILManager() => Scripting.ScriptDomain.Problem += Log.Warning;

    /// <summary>
    /// A raise of the module's code (a tick, a routine, an entry call, an SDK answer): the log has its trace once
    /// and then how often it repeats, and the strip shows its type, message and place with the count.
    /// </summary>
    internal void ModuleRaised(Exception error, string where)
    {
        string line = _errors.Report(error, where, appdomain);
        if (Strip() is { } strip) strip.Show(ModuleErrorStripSource, line);
    }

    /// <summary>The module that raised them is going: their counts are written out and the strip's line goes.</summary>
    private void ForgetModuleErrors()
    {
        _errors.Flush();
        Strip()?.Clear(ModuleErrorStripSource);
    }

    private ErrorStrip? Strip() => (SceneObject.Scene?.Loop ?? EngineLoop.Current) is { } loop ? ErrorStrip.Of(loop) : null;

    /// <summary>
    /// The symbols of a module file on the release road: loaded only when the manifest lists them
    /// and they match its digest, as the image does. Without them the module runs all the same,
    /// its traces without file and line.
    /// </summary>
    internal static byte[]? ReleaseSymbols(string directory, string fileName)
    {
        var symbols = ReleaseModuleCheck.ReadListedSymbols(directory, fileName, out string refusal);
        if (refusal.Length > 0) Log.Warning($"symbols {fileName} are not loaded, traces go without file and line: {refusal}");
        return symbols;
    }
}
