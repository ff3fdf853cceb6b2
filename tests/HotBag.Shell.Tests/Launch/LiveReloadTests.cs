using System.Runtime.CompilerServices;
using HotBag.Engine;
using HotBag.Player;
using HotBag.Player.Boot;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Launch;

/// <summary>
/// The player on the developer road watching a module's build folder and a content source
/// folder, on a manual clock: rebuilds are written while it runs, as a developer's build would.
/// </summary>
public sealed class LiveReloadTests : ShellStateScope
{
    private readonly TempDirectory _root = new();
    private readonly LogCapture _log = new();
    private readonly PlayerSession _session;

    private string Package => Path.Combine(_root.Path, "package");
    private string Build => Path.Combine(_root.Path, "bin");
    private string News => Path.Combine(_root.Path, "content", "config", "text", "News.txt");

    public LiveReloadTests()
    {
        Directory.CreateDirectory(Path.Combine(Package, "StreamingAssets"));
        Directory.CreateDirectory(Path.GetDirectoryName(News)!);
        File.WriteAllText(News, "first news");
        Module("v1").WriteTo(Build);
        var options = PlayerOptions.Parse(["--headless", "--scene", "developer", "--platform", "windows-editor", "--package", Package,
            "--watch", Build, "--watch", Path.Combine(_root.Path, "content")]);
        _session = new PlayerSession(options, new HeadlessBackend(), new ManualClock());
        Frames(2);
    }

    public override void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
        _root.Dispose();
        base.Dispose();
    }

    /// <summary>A module that says which version runs, makes one object of its own, keeps a routine going and hands its frame count over.</summary>
    private static CompiledModule Module(string version, bool withEntryType = true, bool startThrows = false) => ModuleCompiler.Compile(ModuleContract.ModuleName, $$"""
        using System.Collections;
        using HotBag.Engine;
        using HotBag.Shell;
        namespace hotfix
        {
            public static class {{(withEntryType ? "HotFix" : "NotTheEntry")}}
            {
                private static SceneObject _root;
                private static int _frames;
                public static void setSceneRoot(SceneObject root) { _root = root; }
                public static void afterReload(string state) { GameCommon.showmsg("{{version}} was handed " + state); }
                public static string beforeReload() { return "frames=" + _frames; }
                public static void start()
                {
                    new SceneObject("made by {{version}}").Node.SetParent(_root.Node);
                    GameCommon.showmsg("{{version}} reads " + RES.LoadTextAssets("config", "News").Text);
                    ILManager.Instance.DoRoutine(Beat());
                    {{(startThrows ? "throw new System.InvalidOperationException(\"start of " + version + " failed\");" : "")}}
                }
                public static void Update() { _frames++; GameCommon.showmsg("tick {{version}}"); }
                private static IEnumerator Beat() { while (true) { GameCommon.showmsg("beat {{version}}"); yield return null; } }
            }
        }
        """, typeof(SceneObject).Assembly, typeof(GameCommon).Assembly);

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) _session.Loop.Step(1.0 / 60);
    }

    private IEnumerable<string> Status => _log.Infos.Where(l => l.StartsWith("status: ", StringComparison.Ordinal)).Select(l => l["status: ".Length..]);

    /// <summary>Runs frames until the status line says <paramref name="line"/>; false after one second of frames.</summary>
    private bool SaysWithinASecond(string line)
    {
        for (int i = 0; i < 60; i++)
        {
            if (Status.Contains(line)) return true;
            Frames(1);
        }
        return Status.Contains(line);
    }

    private ILManager Host => ILManager.Instance!;
    private string[] ObjectsUnderSceneRoot => _session.Loop.Scene.Find("gamescene")!.Node.Children.Select(n => n.SceneObject.Name).ToArray();

    [Fact]
    public void A_rebuilt_module_replaces_the_running_one_within_a_second_and_the_old_domain_is_collected()
    {
        Assert.Contains("v1 reads first news", Status);
        Assert.Contains("beat v1", Status);
        var shellObjects = _session.Loop.Scene.AllObjects().Where(o => !o.Name.StartsWith("made by", StringComparison.Ordinal)).ToHashSet();
        var old = OldDomain();

        Module("v2").WriteTo(Build);
        Assert.True(SaysWithinASecond("tick v2"));

        Assert.Matches("^v2 was handed frames=[1-9][0-9]*$", Status.Single(l => l.Contains("was handed")));
        Assert.Equal(["made by v2"], ObjectsUnderSceneRoot);
        Assert.Subset(_session.Loop.Scene.AllObjects().ToHashSet(), shellObjects);
        int reloaded = Status.ToList().IndexOf("tick v2");
        Frames(3);
        Assert.DoesNotContain(Status.Skip(reloaded), l => l.EndsWith("v1", StringComparison.Ordinal));
        Assert.Contains("beat v2", Status.Skip(reloaded));
        Assert.Null(_session.Reload!.LastError);

        for (int i = 0; i < 20 && old.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(old.IsAlive, "the dropped module's domain is still reachable");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference OldDomain() => Host.appdomain!.ContextReference();

    [Theory]
    [InlineData("not an image", "the runtime refuses its image")]
    [InlineData("no entry type", "defines no type hotfix.HotFix")]
    public void A_broken_rebuild_keeps_the_old_module_running_and_shows_why(string fault, string reason)
    {
        var running = Host.appdomain;
        if (fault == "not an image") File.WriteAllBytes(Path.Combine(Build, "tessinhot.dll"), [0x4d, 0x5a, 1, 2, 3]);
        else Module("v2", withEntryType: false).WriteTo(Build);
        Frames(60);

        Assert.Same(running, Host.appdomain);
        Assert.Contains(reason, _session.Reload!.LastError);
        var banner = _session.Loop.Scene.Find("ReloadBanner")!;
        Assert.Contains(reason, banner.GetComponentInChildren<Text>()!.text);
        int broken = Status.Count();
        Frames(2);
        Assert.Contains("tick v1", Status.Skip(broken));
        Assert.Equal(["made by v1"], ObjectsUnderSceneRoot);

        Module("v3").WriteTo(Build);
        Assert.True(SaysWithinASecond("tick v3"));
        Assert.Null(_session.Loop.Scene.Find("ReloadBanner"));
    }

    [Fact]
    public void A_rebuild_whose_start_fails_replaces_the_module_ticks_it_and_shows_the_error()
    {
        var running = Host.appdomain;
        Module("v2", startThrows: true).WriteTo(Build);
        Assert.True(SaysWithinASecond("tick v2"));

        Assert.NotSame(running, Host.appdomain);
        Assert.Contains("the new module's start raised InvalidOperationException: start of v2 failed", _session.Reload!.LastError);
        Assert.True(_session.Loop.Scene.Find("ReloadBanner")!.ActiveSelf);
    }

    [Fact]
    public void A_changed_bundle_source_is_rebuilt_and_the_module_reads_it_again()
    {
        File.WriteAllText(News, "second news");
        Assert.True(SaysWithinASecond("v1 reads second news"));

        File.WriteAllText(News, "third news");
        Directory.CreateDirectory(Path.Combine(_root.Path, "content", "Not A Bundle Name"));
        Frames(60);
        Assert.Contains("are not rebuilt", _session.Reload!.LastError);
        Assert.DoesNotContain("v1 reads third news", Status);
        Assert.Equal(["made by v1"], ObjectsUnderSceneRoot);
    }
}

public sealed class LiveReloadOptionTests
{
    [Theory]
    [InlineData(new[] { "--watch", "." }, "--watch needs --scene developer")]
    [InlineData(new[] { "--watch", ".", "--scene", "developer", "--platform", "iphone" }, "a phone's developer road cannot load a module from a folder")]
    [InlineData(new[] { "--watch", "no-such-folder-here", "--scene", "developer" }, "--watch: no such folder 'no-such-folder-here'")]
    public void Watching_is_refused_off_the_developer_road_and_for_missing_folders(string[] args, string reason) =>
        Assert.Contains(reason, Assert.Throws<FormatException>(() => PlayerOptions.Parse(args)).Message);

    [Fact]
    public void Two_folders_may_be_watched()
    {
        using var root = new TempDirectory();
        Directory.CreateDirectory(Path.Combine(root.Path, "bin"));
        Directory.CreateDirectory(Path.Combine(root.Path, "content"));
        var options = PlayerOptions.Parse(["--scene", "developer", "--watch", Path.Combine(root.Path, "bin"), "--watch", Path.Combine(root.Path, "content")]);
        Assert.Equal([Path.Combine(root.Path, "bin"), Path.Combine(root.Path, "content")], options.Watch);
    }
}
