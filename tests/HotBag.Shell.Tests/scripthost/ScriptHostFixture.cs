using HotBag.Engine;
using HotBag.Shell.Tests.Support;
using HotBag.Testing;

namespace HotBag.Shell.Tests.scripthost;

/// <summary>
/// A headless loop with the scene objects "UI" and "gamescene", a script host on "Camera", and
/// temporary project and data directories. Status lines and state codes are recorded in order.
/// </summary>
public abstract class ScriptHostFixture : ShellStateScope
{
    protected readonly TempDirectory Root = new();
    protected readonly ManualClock Clock = new();
    protected readonly EngineLoop Loop;
    protected readonly ILManager Host;
    protected readonly List<string> Messages = new();
    protected readonly List<int> States = new();

    protected ScriptHostFixture(bool inProcessState = false) : base(inProcessState)
    {
        Platform.ProjectDataPath = Path.Combine(Root.Path, "project");
        Platform.PersistentDataPath = Path.Combine(Root.Path, "persistent");
        Platform.Current = RuntimePlatform.Android;
        Loop = new EngineLoop(new HeadlessBackend(), Clock);
        Loop.Time.FixedDelta = 0.02;
        _ = new SceneObject("UI", ui: true);
        _ = new SceneObject("gamescene");
        Host = new SceneObject("Camera").AddComponent<ILManager>();
        Host.info.StateChanged += States.Add;
        GameCommon.Run.ActionShowMsg = Messages.Add;
        Loop.Step(0.001); // runs the host's start
    }

    protected string DebugDirectory => Platform.ProjectDataPath + "/StreamingAssets/";

    protected string DataDirectory => HotBagConfig.DataPath;

    protected void PutDebugModule(TestModules.Variant variant = TestModules.Variant.Full) =>
        TestModules.Compile(variant).WriteTo(DebugDirectory);

    /// <summary>Writes the module into the data directory and the manifest line that lists it.</summary>
    protected void PutReleaseModule(TestModules.Variant variant = TestModules.Variant.Full, Func<string, string>? manifestLine = null)
    {
        var image = TestModules.Compile(variant).WriteTo(DataDirectory, withSymbols: false);
        var digest = HotBagConfig.md5file(image);
        File.WriteAllText(DataDirectory + "files.txt",
            "bundles/ui.trove|0123456789abcdef0123456789abcdef\n" + (manifestLine ?? (d => $"tessinhot.dll|{d}"))(digest) + "\n");
    }

    /// <summary>Runs one frame that holds exactly one fixed step.</summary>
    protected void Frame() => Loop.Step(0.02);

#pragma warning disable CA1816 // base.Dispose, called last, suppresses finalisation
    public override void Dispose()
#pragma warning restore CA1816
    {
        Host.appdomain?.Dispose();
        Loop.Dispose();
        Root.Dispose();
        base.Dispose();
    }
}
