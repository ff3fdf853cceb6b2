using HotBag.Engine;

namespace HotBag.Shell.Tests.Launch;

/// <summary>
/// Live reload on a desktop's developer road, which syncs before the module first starts: what
/// changes while the sync runs is read by that start, and a module change waits for it.
/// </summary>
public sealed class LiveReloadFirstSyncTests
{
    [Fact]
    public void Changes_during_the_first_sync_start_the_module_once_on_the_current_bundles_and_reload_it_after()
    {
        using var world = new LaunchWorld(platform: null);
        world.Content();
        string bin = Path.Combine(world.DataRoot, "..", "bin"), content = Path.Combine(world.DataRoot, "..", "content");
        string news = Path.Combine(content, "config", "text", "News.txt");
        LiveReloadTests.Module("v1").WriteTo(bin);
        Directory.CreateDirectory(Path.GetDirectoryName(news)!);
        File.WriteAllText(news, "first news");
        var held = world.Server.HoldBack("/assets/files.txt", () => world.Loop.MainThread.Post(static () => { }));
        world.Start(scene: "developer", extraOptions: ["--watch", bin, "--watch", content]);
        Assert.True(world.RunUntil(() => held.HasArrived));
        var launch = world.Loop.Scene.Find("GameStart")!.GetComponent<GameStart>()!;

        LiveReloadTests.Module("v2").WriteTo(bin);
        File.WriteAllText(news, "second news"); // built at once, the first build's folder deleted
        world.Frames(60);
        Assert.Equal(2, launch.state);
        Assert.DoesNotContain(Status(world), l => l.Contains("reads", StringComparison.Ordinal));

        held.Release();
        Assert.True(world.RunUntil(() => launch.state == 4));
        Assert.Equal(["v2 reads second news"], Status(world).Where(l => l.Contains("reads", StringComparison.Ordinal)));
        // The module change seen during the sync is a reload once the module runs: the old one is dropped for it.
        Assert.True(world.RunUntil(() => Status(world).Any(l => l.StartsWith("v2 was handed", StringComparison.Ordinal)), maxFrames: 60));
        int reloaded = Status(world).ToList().FindIndex(l => l.StartsWith("v2 was handed", StringComparison.Ordinal));
        world.Frames(3);

        Assert.DoesNotContain(Status(world), l => l.EndsWith("v1", StringComparison.Ordinal));
        Assert.Contains("beat v2", Status(world).Skip(reloaded));
        Assert.Equal(["made by v2"], world.Loop.Scene.Find("gamescene")!.Node.Children.Select(n => n.SceneObject.Name));
        Assert.Null(world.Session!.Reload!.LastError);
        Assert.Empty(world.UnexpectedErrors);
    }

    private static List<string> Status(LaunchWorld world) =>
        world.Log.Infos.Where(l => l.StartsWith("status: ", StringComparison.Ordinal)).Select(l => l["status: ".Length..]).ToList();
}
