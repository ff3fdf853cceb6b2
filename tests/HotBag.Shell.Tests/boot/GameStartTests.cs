/*
 * Runs GameStart on a headless loop with the platform's folders moved into a temporary directory.
 * The constructor builds the scene objects and runs one frame, and a test then sets
 * Platform.Current before calling startup, which picks the path: an editor loads the module within
 * the call and ends in state 4, while a phone waits in state 2 for the file sync that the loop
 * drives.
 */
using System.Net.Sockets;
using HotBag.Engine;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.boot;

public sealed class GameStartTests : ShellStateScope
{
    private readonly TempDirectory _root = new();
    private readonly EngineLoop _loop;
    private readonly GameStart _start;

    public GameStartTests()
    {
        Platform.ProjectDataPath = Path.Combine(_root.Path, "project");
        Platform.PersistentDataPath = Path.Combine(_root.Path, "persistent");
        Platform.PackageAssetPath = Path.Combine(_root.Path, "package");
        Directory.CreateDirectory(Platform.PackageAssetPath);
        _loop = new EngineLoop(new HeadlessBackend(), new ManualClock());
        // Both objects exist before the GameStart component is added and its first frame runs.
        _ = new SceneObject("UI", ui: true);
        _ = new SceneObject("gamescene");
        _start = new SceneObject("developer").AddComponent<GameStart>();
        _loop.Step(0.01);
    }

    [Fact]
    public void In_an_editor_startup_loads_the_module_at_once_with_the_debugging_service_on()
    {
        Platform.Current = RuntimePlatform.WindowsEditor;
        // The module has to be on disk before startup, which loads it within the call; the
        // assertions below follow without a step of the loop.
        TestModules.Compile().WriteTo(Platform.ProjectDataPath + "/StreamingAssets/");
        var states = new List<int>();
        var seen = new List<string>();
        GameCommon.Run.ActionShowMsg = seen.Add;

        _start.startup();
        // The finally block disposes the app domain even after a failed assertion, so its
        // debugging service does not outlive the test.
        try
        {
            Assert.Equal(4, _start.state);
            Assert.Equal(1, GameCommon.Run.openDebug);
            Assert.Equal(111, _start.il!.info.state);
            Assert.Contains("start", seen);
            using var probe = new TcpClient();
            probe.Connect(_start.il!.appdomain!.DebugService!.EndPoint);
            Assert.True(probe.Connected);
        }
        finally { _start.il!.appdomain?.Dispose(); }
    }

    [Fact]
    public void On_a_phone_startup_waits_for_the_sync_and_a_failed_sync_leaves_state_2()
    {
        Platform.Current = RuntimePlatform.Android;
        HotBagConfig.Run.ServerPath = "http://127.0.0.1:9/assets/"; // discard port: nothing answers
        Directory.CreateDirectory(Platform.PackageAssetPath);
        // An empty file list gives the package a list to read that has no entries.
        File.WriteAllText(Platform.PackageAssetPath + "/files.txt", "");

        _start.startup();
        Assert.Equal(2, _start.state);
        Assert.Equal(0, GameCommon.Run.openDebug);

        _loop.RunUntil(() => _start.hot!.info.state == 999, maxFrames: 600);
        // RunUntil also returns when its 600 frames are used up, so the state is checked again to
        // tell success from giving up.
        Assert.Equal(999, _start.hot!.info.state);
        Assert.Equal(2, _start.state);
    }

    [Fact]
    public void The_developer_status_line_goes_to_its_hook_or_else_to_the_error_log()
    {
        using var log = new LogCapture();
        var hooked = new List<string>();
        GameStart.showmsg("no hook");
        GameStart.StatusHook = hooked.Add;
        try { GameStart.showmsg("hooked"); }
        finally { GameStart.StatusHook = null; }

        Assert.Equal(["hooked"], hooked);
        // The exact match also shows that a hooked message stays out of the error log.
        Assert.Equal(["no hook"], log.Errors);
    }

    public override void Dispose()
    {
        // The loop ends before the folder its objects work in is removed.
        _loop.Dispose();
        _root.Dispose();
        base.Dispose();
    }
}
