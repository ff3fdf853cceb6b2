using HotBag.Engine;
using HotBag.Shell;

namespace HotBag.Player.Reload;

/// <summary>
/// Live reload on the developer road (<c>--watch DIR</c>) of the module's build output folder and
/// a content source folder. When the module folder's images or
/// symbols settle after a change, the script host loads them into a new domain and drops the old
/// one (<see cref="ILManager.ReloadIL"/>); when the content sources do, they are built into fresh
/// bundles, the bundle loader moves to them and the module is reloaded so it reads them again.
/// What fails is shown on the error strip and logged, and the running module goes on.
/// </summary>
public sealed class LiveReload : ILoopSystem, IDisposable
{
    private readonly FolderWatch? _module;
    private readonly ModuleBuildPair? _pair;
    /// <summary>When a settled module change was first seen that has not been loaded yet.</summary>
    private double? _moduleSince;
    private readonly FolderWatch? _content;
    private readonly List<DroppedModuleCheck> _dropped = [];
    /// <summary>The process's threads before the running module started: the ones since are its suspects when it leaks.</summary>
    private ThreadSnapshot _threadsBefore = ThreadSnapshot.Take();

    private LiveReload(string? moduleFolder, string? contentFolder)
    {
        if (moduleFolder is not null)
        {
            ModuleFolder = Path.GetFullPath(moduleFolder).TrimEnd('/', '\\') + "/";
            _module = new FolderWatch(ModuleFolder, FolderWatch.ModulePollSeconds, "*" + ModuleContract.ImageExtension, "*" + ModuleContract.SymbolsExtension);
            _pair = new ModuleBuildPair(ModuleFolder);
        }
        if (contentFolder is not null)
        {
            Content = new ContentBuilds(Path.GetFullPath(contentFolder));
            _content = new FolderWatch(Content.SourceFolder, FolderWatch.ContentPollSeconds);
            if (Content.Build() is { } error) Log.Error("live reload: " + error);
        }
    }

    /// <summary>The folder the module is loaded from, ending in "/"; null when only content is watched.</summary>
    public string? ModuleFolder { get; }

    /// <summary>The watched content and its builds; null when only the module is watched.</summary>
    public ContentBuilds? Content { get; }

    /// <summary>Why the last reload failed, or null.</summary>
    public string? LastError { get; private set; }

    public int Order => SystemOrder.Game;

    /// <summary>Watches the module's build output and at most one content source (<see cref="WatchedFolders"/>).</summary>
    public static LiveReload Create(IReadOnlyList<string> folders)
    {
        var (module, content) = WatchedFolders.Sort(folders);
        return new LiveReload(module, content);
    }

    /// <summary>The error strip's source for why the last reload failed.</summary>
    public const string StripSource = "reload";

    public void LateFrame(EngineLoop loop)
    {
        _dropped.RemoveAll(check => check.Frame());
        double now = loop.Time.RealTime;
        bool rebuilt = _content?.Changed(now) == true && Rebuild(loop);
        // Before the host's first load has ended nothing runs to replace: that load reads the
        // folders as they are then, and a module change seen meanwhile waits for it.
        if (ILManager.Instance is not { FirstLoadEnded: true } host) return;
        bool module = ModuleChanged(now);
        if (!rebuilt && !module) return;
        if (rebuilt) RES.Initialize(Content!.Current!);
        _moduleSince = null;
        var threadsNow = ThreadSnapshot.Take();
        var result = host.ReloadIL(ModuleFolder ?? host.url);
        _pair?.Loaded();
        if (result.Dropped is { } dropped)
        {
            _dropped.Add(new DroppedModuleCheck(dropped, _threadsBefore));
            _threadsBefore = threadsNow;
        }
        if (result.Error is { } reloadError) Failed(loop, reloadError);
        else Succeeded(loop);
    }

    /// <summary>True for a settled module change that is a whole build, or that has waited long enough for one.</summary>
    private bool ModuleChanged(double now)
    {
        bool settled = _module?.Changed(now) == true;
        if (settled) _moduleSince ??= now;
        return _moduleSince is { } since && ((settled && _pair!.Whole()) || now - since >= ModuleBuildPair.WaitSeconds);
    }

    /// <summary>Builds the changed content; false (and the strip shows why) when it does not build.</summary>
    private bool Rebuild(EngineLoop loop)
    {
        if (Content!.Build() is not { } error) return true;
        Log.Error("live reload: " + error);
        Failed(loop, error);
        return false;
    }

    private void Failed(EngineLoop loop, string error)
    {
        LastError = error;
        ErrorStrip.Of(loop).Show(StripSource, "重新加載失敗：" + error);
    }

    private void Succeeded(EngineLoop loop)
    {
        LastError = null;
        ErrorStrip.Of(loop).Clear(StripSource);
    }

    public void Dispose() => Content?.Dispose();
}
