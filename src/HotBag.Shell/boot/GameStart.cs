using HotBag;
using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// The developer launch: skips the welcome screen and the remote configuration. In a desktop
/// editor it starts the module at once from the project with its symbols; elsewhere it syncs
/// against the default resource root first. The developer scene calls <see cref="startup"/>.
/// </summary>
public class GameStart : Component
{
    public HotUpDate? hot;
    public ILManager? il;
    /// <summary>0 not started, 1 editor road, 2 waiting for the sync, 3 loading the module, 4 module started.</summary>
    public int state;
    public List<string> dllnamelist = [ModuleContract.ModuleName];
    public static Action<string>? showmsgaction;
    /// <summary>Where the debug load reads the module, ending in "/"; null for the project's package asset directory.</summary>
    public string? moduleDirectory;
    /// <summary>Gives the bundle directory, ending in "/", when the module is loaded (a live reload's
    /// build folder changes with each content build); null, or giving null, for the data directory.</summary>
    public Func<string?>? bundleDirectory;

    public void startup()
    {
        hot = SceneObject.AddComponent<HotUpDate>();
        il = SceneObject.AddComponent<ILManager>();
        if (Platform.IsEditor)
        {
            state = 1;
            GameCommon.Run.openDebug = 1;
            loadComplete(0);
            return;
        }
        state = 2;
        GameCommon.Run.openDebug = 0;
        hot.HotStart(loadComplete, true);
    }

    public void loadComplete(int stae)
    {
        state = 3;
        RES.Initialize(bundleDirectory?.Invoke() ?? HotBagConfig.DataPath);
        il!.debugurl = moduleDirectory;
        il.InitializeIL(true);
        state = 4;
    }

    /// <summary>The hook of the current host state (<see cref="showmsgaction"/> in the process's own).</summary>
    internal static ref Action<string>? StatusHook
    {
        get
        {
            var state = HostState.Current;
            return ref state.IsProcess ? ref showmsgaction : ref state.Part<Hook>().Action;
        }
    }

    private sealed class Hook
    {
        public Action<string>? Action;
    }

    /// <summary>The developer launch's own status line: to the hook when set, else to the error log.</summary>
    public static void showmsg(string value)
    {
        if (StatusHook is { } hook) hook(value);
        else Log.Error(value);
    }
}
