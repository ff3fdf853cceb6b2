using HotBag.Engine;
using HotBag.Shell;

namespace HotBag.Player.Reload;

/// <summary>
/// Live reload on the developer road (<c>--watch DIR</c>): a folder holding the module's image is
/// the module folder, any other is a content source folder. When the module folder's images or
/// symbols settle after a change, the script host loads them into a new domain and drops the old
/// one (<see cref="ILManager.ReloadIL"/>); when the content sources do, they are built into fresh
/// bundles, the bundle loader moves to them and the module is reloaded so it reads them again.
/// What fails is shown on the banner and logged, and the running module goes on.
/// </summary>
public sealed class LiveReload : ILoopSystem, IDisposable
{
    private readonly FolderWatch? _module;
    private readonly FolderWatch? _content;
    private ReloadBanner? _banner;

    private LiveReload(string? moduleFolder, string? contentFolder)
    {
        if (moduleFolder is not null)
        {
            ModuleFolder = Path.GetFullPath(moduleFolder).TrimEnd('/', '\\') + "/";
            _module = new FolderWatch(ModuleFolder, "*" + ModuleContract.ImageExtension, "*" + ModuleContract.SymbolsExtension);
        }
        if (contentFolder is not null)
        {
            Content = new ContentBuilds(Path.GetFullPath(contentFolder));
            _content = new FolderWatch(Content.SourceFolder);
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

    /// <summary>Sorts the watched folders: the one that holds the module's image, and at most one content source.</summary>
    public static LiveReload Create(IReadOnlyList<string> folders)
    {
        string image = ModuleContract.ModuleName + ModuleContract.ImageExtension;
        var modules = folders.Where(f => File.Exists(Path.Combine(f, image))).ToList();
        var contents = folders.Except(modules).ToList();
        if (modules.Count > 1) throw new FormatException($"--watch: more than one folder holds {image}: {string.Join(", ", modules)}");
        if (contents.Count > 1)
            throw new FormatException($"--watch: one content source folder at most, and only one folder may hold {image}; not {string.Join(", ", contents)}");
        return new LiveReload(modules.FirstOrDefault(), contents.FirstOrDefault());
    }

    /// <summary>Puts the error banner on the scene's UI root; call it before the module first starts.</summary>
    public void ShowOn(Scene scene) => _banner = ReloadBanner.Build(scene);

    public void LateFrame(EngineLoop loop)
    {
        double now = loop.Time.RealTime;
        bool content = _content?.Changed(now) == true;
        bool module = _module?.Changed(now) == true;
        if (!content && !module) return;
        if (content)
        {
            if (Content!.Build() is { } error)
            {
                Failed(error);
                if (!module) return;
            }
            else RES.Initialize(Content.Current!);
        }
        if (ILManager.Instance is not { } host) return;
        var result = host.ReloadIL(ModuleFolder ?? host.url);
        if (result.Error is { } reloadError) Failed(reloadError);
        else Succeeded();
    }

    private void Failed(string error)
    {
        LastError = error;
        _banner?.Show(error);
    }

    private void Succeeded()
    {
        LastError = null;
        _banner?.Hide();
    }

    public void Dispose() => Content?.Dispose();
}
