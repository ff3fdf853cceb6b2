/*
 * Checks that a changed module build or content folder reaches a running player without a restart,
 * and what a failed rebuild leaves running. The first class's constructor writes version v1 and a
 * news text, starts a headless session on them and runs two frames, so its tests begin with v1
 * already started. A test then writes into the watched folders, steps frames and reads the outcome
 * from the status lines in the captured log, from the scene and from the session's last reload
 * error. The second class checks the watch options and the sorting of folders, without a session.
 */
using System.Runtime.CompilerServices;
using HotBag.Engine;
using HotBag.Player;
using HotBag.Player.Boot;
using HotBag.Player.Reload;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Launch;

/// <summary>
/// The player on the developer road watching a module's build folder and a content source
/// folder, on a manual clock: rebuilds are written while it runs, as a developer's build would.
/// </summary>
[Collection(CollectedDomainCollection.Name)]
public sealed class LiveReloadTests : ShellStateScope
{
    private readonly TempDirectory _root = new();
    /// <summary>
    /// Created before the constructor body runs, so it also captures what v1 logs while the session
    /// starts.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly PlayerSession _session;

    private string Package => Path.Combine(_root.Path, "package");
    private string Build => Path.Combine(_root.Path, "bin");
    private string News => Path.Combine(_root.Path, "content", "config", "text", "News.txt");

    /// <summary>
    /// Both watched folders are filled before the options are parsed, because parsing refuses a
    /// --watch folder that does not exist. The frames at the end let v1 start and tick.
    /// </summary>
    public LiveReloadTests()
    {
        Directory.CreateDirectory(Path.Combine(Package, "StreamingAssets"));
        Directory.CreateDirectory(Path.GetDirectoryName(News)!);
        File.WriteAllText(News, "first news");
        Module("v1").WriteTo(Build);
        var options = PlayerOptions.Parse(["--headless", "--scene", "developer", "--platform", "windows-editor", "--package", Package,
            "--data", Path.Combine(_root.Path, "data"), "--watch", Build, "--watch", Path.Combine(_root.Path, "content")]);
        _session = new PlayerSession(options, new HeadlessBackend(), new ManualClock());
        Frames(2);
    }

    /// <summary>
    /// The session goes first, while the log and the folders it works with still exist.
    /// </summary>
    public override void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
        _root.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// A module that says which version runs, makes one object of its own, keeps a routine going and hands its frame count over;
    /// one that <paramref name="lingers"/> also starts a routine on a shell component, which no drop stops.
    /// </summary>
    internal static CompiledModule Module(string version, bool withEntryType = true, bool startThrows = false, bool lingers = false) => ModuleCompiler.Compile(ModuleContract.ModuleName, $$"""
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
                public static string beforeReload() { return "{{version}} frames=" + _frames; }
                public static void start()
                {
                    new SceneObject("made by {{version}}").Node.SetParent(_root.Node);
                    GameCommon.showmsg("{{version}} reads " + RES.LoadTextAssets("config", "News").Text);
                    ILManager.Instance.DoRoutine(Beat());
                    {{(lingers ? "ILManager.Instance.SceneObject.GetComponent<GameStart>().StartRoutine(Linger());" : "")}}
                    {{(startThrows ? "throw new System.InvalidOperationException(\"start of " + version + " failed\");" : "")}}
                }
                public static void Update() { _frames++; GameCommon.showmsg("tick {{version}}"); }
                private static IEnumerator Beat() { while (true) { GameCommon.showmsg("beat {{version}}"); yield return null; } }
                private static IEnumerator Linger() { while (true) { GameCommon.showmsg("lingering {{version}}"); yield return null; } }
            }
        }
        """, typeof(SceneObject).Assembly, typeof(GameCommon).Assembly);

    /// <summary>
    /// Sixty of these steps make one second of loop time, the unit in which the tests below count
    /// their waits.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) _session.Loop.Step(1.0 / 60);
    }

    /// <summary>
    /// Filters the log anew at each use, so a later read includes newer lines. The prefix is cut
    /// off: "status: tick v2" is read as "tick v2".
    /// </summary>
    private IEnumerable<string> Status => _log.Infos.Where(l => l.StartsWith("status: ", StringComparison.Ordinal)).Select(l => l["status: ".Length..]);

    /// <summary>Runs frames until the status line says <paramref name="line"/>; false after one second of frames.</summary>
    private bool SaysWithinASecond(string line)
    {
        // Looks before each frame and once more after the sixtieth. A line logged earlier counts
        // at once without a frame, so callers wait for text that carries the new version's name.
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
        // Everything the module did not make; a reload must leave these very objects in the scene.
        var shellObjects = _session.Loop.Scene.AllObjects().Where(o => !o.Name.StartsWith("made by", StringComparison.Ordinal)).ToHashSet();
        var old = OldDomain();

        Module("v2").WriteTo(Build);
        Assert.True(SaysWithinASecond("tick v2"));

        // The new module receives the text the old one's beforeReload returned. The pattern wants
        // a count of at least 1, so v1 must have been ticked, and Single fails if a second
        // handover took place.
        Assert.Matches("^v2 was handed v1 frames=[1-9][0-9]*$", Status.Single(l => l.Contains("was handed")));
        Assert.Equal(["made by v2"], ObjectsUnderSceneRoot);
        // Assert.Subset takes the larger set first: each shell object must still be among the
        // scene's objects.
        Assert.Subset(_session.Loop.Scene.AllObjects().ToHashSet(), shellObjects);
        // Marks the first tick of v2. A line ending in "v1" after it would mean that the old
        // module's update or routine still runs.
        int reloaded = Status.ToList().IndexOf("tick v2");
        Frames(3);
        Assert.DoesNotContain(Status.Skip(reloaded), l => l.EndsWith("v1", StringComparison.Ordinal));
        Assert.Contains("beat v2", Status.Skip(reloaded));
        Assert.Null(_session.Reload!.LastError);

        // Unloading a collectible context is cooperative and can take several collections and
        // finalizer passes, so the loop tries up to 20 times and stops as soon as the reference is
        // dead.
        for (int i = 0; i < 20 && old.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(old.IsAlive, "the dropped module's domain is still reachable");
        // Gives the check for dropped modules frames to run in; with the domain collected it must
        // stay silent.
        Frames(20);
        Assert.DoesNotContain(_log.All, l => l.StartsWith(DroppedModuleCheck.Warning, StringComparison.Ordinal));
    }

    [Fact]
    public void A_dropped_module_whose_routine_a_shell_component_still_runs_is_warned_about_once()
    {
        // The lingering routine belongs to the GameStart component, so dropping v2 does not stop
        // it, and its enumerator, a type of v2's assembly, keeps that domain reachable.
        Module("v2", lingers: true).WriteTo(Build);
        Assert.True(SaysWithinASecond("lingering v2"));
        Module("v3").WriteTo(Build);
        Assert.True(SaysWithinASecond("tick v3"));

        // Enough frames for a repeated warning to show up; the log must hold exactly one.
        Frames(30);
        Assert.Contains("lingering v2", Status.Skip(Status.ToList().IndexOf("tick v3")));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith(DroppedModuleCheck.Warning, StringComparison.Ordinal));
    }

    /// <summary>
    /// Kept out of line so that the strong reference to the domain lives only in this method's
    /// frame. Inlined, it could linger in the caller's frame and keep the domain alive through the
    /// collections there.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference OldDomain() => Host.appdomain!.ContextReference();

    [Fact]
    public void A_new_image_waits_for_its_symbols_and_loads_without_them_after_a_second()
    {
        var v2 = Module("v2");
        File.WriteAllBytes(Path.Combine(Build, "tessinhot.dll"), v2.Image);
        // Thirty frames are half a second, less than the wait for symbols, so v2 must not have
        // started yet.
        Frames(30);
        Assert.DoesNotContain("tick v2", Status);
        File.WriteAllBytes(Path.Combine(Build, "tessinhot.pdb"), v2.Symbols);
        Assert.True(SaysWithinASecond("tick v2"));
        // Image and symbols arrived apart but cause one reload, not two.
        Assert.Single(Status, l => l.Contains("was handed", StringComparison.Ordinal));

        // The symbols still in the folder are v2's and do not belong to this image. After 30
        // frames v3 is still held back; the next 60 carry the wait past its one second.
        File.WriteAllBytes(Path.Combine(Build, "tessinhot.dll"), Module("v3").Image);
        Frames(30);
        Assert.DoesNotContain("tick v3", Status);
        Assert.True(SaysWithinASecond("tick v3"));
    }

    [Theory]
    [InlineData("not an image", "the runtime refuses its image")]
    [InlineData("no entry type", "defines no type hotfix.HotFix")]
    public void A_broken_rebuild_keeps_the_old_module_running_and_shows_why(string fault, string reason)
    {
        // Kept to show by identity that a refused rebuild never swaps the domain.
        var running = Host.appdomain;
        if (fault == "not an image") File.WriteAllBytes(Path.Combine(Build, "tessinhot.dll"), [0x4d, 0x5a, 1, 2, 3]);
        else Module("v2", withEntryType: false).WriteTo(Build);
        Frames(90); // a damaged image alone waits a second for its symbols first

        Assert.Same(running, Host.appdomain);
        Assert.Contains(reason, _session.Reload!.LastError);
        Assert.True(ErrorStrip.Of(_session.Loop).Showing);
        Assert.Contains(reason, ErrorStrip.Of(_session.Loop).Text);
        // Only lines after this count are searched, so the tick found must come from v1 running
        // after the failure.
        int broken = Status.Count();
        Frames(2);
        Assert.Contains("tick v1", Status.Skip(broken));
        Assert.Equal(["made by v1"], ObjectsUnderSceneRoot);

        // A good rebuild recovers from the refused one and clears the error strip.
        Module("v3").WriteTo(Build);
        Assert.True(SaysWithinASecond("tick v3"));
        Assert.False(ErrorStrip.Of(_session.Loop).Showing);
    }

    [Fact]
    public void A_rebuild_whose_start_fails_replaces_the_module_ticks_it_and_shows_the_error()
    {
        var running = Host.appdomain;
        // This start throws only after it has made its object and started its routine, so v2 is
        // already in place and its Update goes on being called.
        Module("v2", startThrows: true).WriteTo(Build);
        Assert.True(SaysWithinASecond("tick v2"));

        Assert.NotSame(running, Host.appdomain);
        Assert.Contains("the new module's start raised InvalidOperationException: start of v2 failed", _session.Reload!.LastError);
        Assert.True(ErrorStrip.Of(_session.Loop).Showing);
        // The strip names the source file and line of the throw; the log checked next carries the
        // stack trace.
        Assert.Contains("start of v2 failed at hotfix.HotFix.start (tessinhot.cs:", ErrorStrip.Of(_session.Loop).Text);
        Assert.Contains(_log.Errors, e => e.Contains("start of v2 failed", StringComparison.Ordinal) && e.Contains("   at hotfix.HotFix.start()", StringComparison.Ordinal));

        // The half-started v2's own text would be garbage: v3 gets what v1 handed over.
        Module("v3").WriteTo(Build);
        Assert.True(SaysWithinASecond("tick v3"));
        // Last picks the newest handover, whether or not v2 logged one of its own.
        Assert.Matches("^v3 was handed v1 frames=[1-9][0-9]*$", Status.Last(l => l.Contains("was handed")));
        Assert.False(ErrorStrip.Of(_session.Loop).Showing);
    }

    [Fact]
    public void A_changed_bundle_source_is_rebuilt_and_the_module_reads_it_again()
    {
        // The module's build is untouched, so this line can only come from v1's start running
        // again on the rebuilt bundle.
        File.WriteAllText(News, "second news");
        Assert.True(SaysWithinASecond("v1 reads second news"));

        File.WriteAllText(News, "third news");
        // One folder whose name cannot be a bundle's holds up the whole content rebuild: the third
        // news is not read either, and the running module keeps its object.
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

    /// <summary>
    /// Each entry of files is folder:file, parted by semicolons; "bin:" adds no file. An empty
    /// string watches content alone, and null for both results means that sorting must refuse the
    /// folders.
    /// </summary>
    [Theory]
    [InlineData("bin:", "bin", "content")]                  // a build output watched before its first build
    [InlineData("bin:other.dll", "bin", "content")]
    [InlineData("bin:tessinhot.dll;content:stray.txt", "bin", "content")]
    [InlineData("", null, "content")]
    [InlineData("bin:tessinhot.dll;content:tessinhot.dll", null, null)]
    public void Watched_folders_are_told_apart_by_what_they_hold(string files, string? module, string? content)
    {
        using var root = new TempDirectory();
        Directory.CreateDirectory(Path.Combine(root.Path, "content", "ui"));
        string[] folders = files.Length == 0 ? ["content"] : ["bin", "content"];
        // Made in every case, but watched only if files names an entry.
        Directory.CreateDirectory(Path.Combine(root.Path, "bin"));
        foreach (var entry in files.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (folder, file) = (entry.Split(':')[0], entry.Split(':')[1]);
            if (file.Length > 0) File.WriteAllText(Path.Combine(root.Path, folder, file), "");
        }
        var watched = folders.Select(f => Path.Combine(root.Path, f)).ToList();
        if (module is null && content is null)
        {
            // With the module's image in both folders, neither can be taken for the content
            // source.
            Assert.Contains("looks like the module's build output", Assert.Throws<FormatException>(() => WatchedFolders.Sort(watched)).Message);
            return;
        }
        using var log = new LogCapture();
        var sorted = WatchedFolders.Sort(watched);
        // Sorting returns whole paths, so only the last part is compared; a role that no folder
        // fills stays null.
        Assert.Equal((module, content), (sorted.Module is null ? null : Path.GetFileName(sorted.Module), sorted.Content is null ? null : Path.GetFileName(sorted.Content)));
        Assert.Contains(log.Infos, l => l.EndsWith("as a content source (one folder per bundle)", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_folders_may_be_watched()
    {
        using var root = new TempDirectory();
        Directory.CreateDirectory(Path.Combine(root.Path, "bin"));
        Directory.CreateDirectory(Path.Combine(root.Path, "content"));
        // A repeated --watch adds to the list, and the order given is kept.
        var options = PlayerOptions.Parse(["--scene", "developer", "--watch", Path.Combine(root.Path, "bin"), "--watch", Path.Combine(root.Path, "content")]);
        Assert.Equal([Path.Combine(root.Path, "bin"), Path.Combine(root.Path, "content")], options.Watch);
    }
}
