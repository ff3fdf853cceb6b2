using HotBag.Engine;
using HotBag.Scripting;

namespace HotBag.Shell;

/// <summary>What a live reload came to.</summary>
/// <param name="Dropped">A weak handle on the load context of the module the new one replaced, to see when it is
/// really gone; null when none was dropped (the new module was refused, or none ran).</param>
/// <param name="Error">Why the new module was refused (the old one runs on), or the error its entry sequence raised; null when all went well.</param>
public sealed record ModuleReload(WeakReference? Dropped, string? Error);

public partial class ILManager
{
    /// <summary>
    /// Live reload: loads the module files of <paramref name="directory"/> (symbols and libraries
    /// beside them when there) into a new domain and, only once they load and define the entry
    /// type, drops the running module for them. The running module hands over first: its
    /// <c>beforeReload()</c> may return a text, which the new module's <c>afterReload(string)</c>
    /// receives after <c>setSceneRoot</c> and before <c>start</c>. Dropping stops the host's
    /// routines and ticks, removes the scene objects and components the module made (what the
    /// shell had before the module first started stays), reopens the bundles (so templates make
    /// the new module's components) and unloads the old domain. A refused module leaves the
    /// running one as it was; an error of the new module's entry sequence is reported, and its
    /// ticks run as after any load.
    /// </summary>
    public ModuleReload ReloadIL(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        if (!directory.EndsWith('/')) directory += "/";
        var next = new ScriptDomain(ModuleContract.JitFlags);
        next.ResolveLibrariesWith(new ModuleLibraries(directory, verify: false).Find);
        if (LoadForReload(next, directory) is { } refusal)
        {
            next.Dispose();
            Log.Error($"live reload: the new module is not loaded, the running one goes on: {refusal}");
            return new ModuleReload(null, refusal);
        }

        string handOver = _keptHandOver ?? HandOver();
        var dropped = DropRunningModule();
        appdomain = next;
        url = directory;
        info.state = 104;
        ScriptHostSetup.Run(next);
        if (RES.Url is { } bundles) RES.Initialize(bundles);
        ForgetModuleErrors();
        try { RunEntrySequence(handOver); }
        catch (Exception e)
        {
            // Half started, the new module's own text would be garbage: the next one gets this text again.
            _keptHandOver = handOver;
            var fault = ModuleFault.Of(e, EntryStep(), next);
            string error = $"the new module's {fault.Where} raised {fault.TypeName}: {fault.Message}" + (fault.Frame is { } frame ? " at " + frame : "");
            Log.Error($"live reload: {error}{Environment.NewLine}{fault.Trace}");
            return new ModuleReload(dropped, error);
        }
        _keptHandOver = null;
        Log.Info($"live reload: module loaded from {directory}");
        return new ModuleReload(dropped, null);
    }

    /// <summary>Loads every module file into <paramref name="next"/>; null when all loaded and the entry type is there, else why not.</summary>
    private string? LoadForReload(ScriptDomain next, string directory)
    {
        MemoryStream? image = null, symbols = null;
        foreach (var name in dlllist)
        {
            string file = directory + name + ModuleContract.ImageExtension;
            string pdb = directory + name + ModuleContract.SymbolsExtension;
            try
            {
                image = new MemoryStream(File.ReadAllBytes(file));
                symbols = File.Exists(pdb) ? new MemoryStream(File.ReadAllBytes(pdb)) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"{file} cannot be read ({e.Message})";
            }
            if (TryLoadInto(next, image, symbols) is { } refused) return $"module {name}{ModuleContract.ImageExtension}: {refused}";
        }
        if (!next.LoadedTypes.Contains(ModuleContract.EntryType))
            return $"the new module defines no type {ModuleContract.EntryType}";
        fs?.Dispose();
        p?.Dispose();
        (fs, p) = (image, symbols);
        return null;
    }

    /// <summary>Loads one image into <paramref name="domain"/>; null when loaded, else why the runtime refused it.</summary>
    internal static string? TryLoadInto(ScriptDomain domain, MemoryStream image, MemoryStream? symbols)
    {
        try
        {
            domain.LoadAssembly(image, symbols);
            return null;
        }
        catch (Exception e)
        {
            return $"the runtime refuses its image ({e.GetType().Name}: {e.Message})";
        }
    }

    /// <summary>
    /// The hand-over text of the last module whose start went through, kept while the module after
    /// it failed in <c>afterReload</c> or <c>start</c>; null while the running module started.
    /// </summary>
    private string? _keptHandOver;

    /// <summary>The running module's beforeReload, when it has one; its text result, or "".</summary>
    private string HandOver()
    {
        if (appdomain is not { IsDisposed: false } running || !running.LoadedTypes.Contains(ModuleContract.EntryType)) return "";
        try { return CallEntry(running, ModuleContract.EntryType, ModuleContract.BeforeReload) as string ?? ""; }
        catch (Exception e)
        {
            Log.Error($"live reload: the running module's {ModuleContract.BeforeReload} raised {e.GetType().Name}: {e.Message}; nothing is handed over");
            return "";
        }
    }

    private WeakReference? DropRunningModule()
    {
        _ticks.Clear();
        StopAllRoutines();
        if (appdomain is not { } running) return null;
        _shellScene?.Sweep(SceneObject.Scene, running);
        running.Dispose();
        return running.ContextReference();
    }

    /// <summary>The entry call made last, to name the step of the entry sequence that raised.</summary>
    private string? _lastEntryCall;

    private string EntryStep() => info.state == 105 ? "entry type" : _lastEntryCall ?? ModuleContract.Start;
}
