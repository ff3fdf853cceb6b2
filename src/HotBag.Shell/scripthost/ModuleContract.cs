namespace HotBag.Shell;

/// <summary>The names through which the shell reaches the script module.</summary>
public static class ModuleContract
{
    /// <summary>Base names of the module files, loaded in this order.</summary>
    public const string ModuleName = "tessinhot";
    public const string EntryType = "hotfix.HotFix";
    public const string SdkType = "hotfix.SDK";

    public const string SetUIRoot = "setUIRoot";
    public const string SetSceneRoot = "setSceneRoot";
    public const string Start = "start";
    public const string Update = "Update";
    public const string FixedUpdate = "FixedUpdate";
    /// <summary>Live reload's hand-over: called on the running module before it is dropped; a text it returns goes to the next.</summary>
    public const string BeforeReload = "beforeReload";
    /// <summary>Live reload's hand-over: called on the new module with that text, after setSceneRoot and before start.</summary>
    public const string AfterReload = "afterReload";
    /// <summary>Called on the running module as the player ends (window closed, a stop signal, a time limit), so it can save.</summary>
    public const string BeforeQuit = "beforeQuit";

    /// <summary>Scene objects handed to the module as its UI root and scene root.</summary>
    public const string UIRootObject = "UI";
    public const string SceneRootObject = "gamescene";

    public const int DebugPort = 56000;
    public const int JitFlags = 1;

    public const string ImageExtension = ".dll";
    public const string SymbolsExtension = ".pdb";
    /// <summary>Prefix of <see cref="ILInfo.msg"/> when a module file is refused; the base name follows.</summary>
    public const string LoadFailure = "debug加载模式加载dll出错：";
}
