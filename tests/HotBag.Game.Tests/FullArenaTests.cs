using System.Collections;
using System.Numerics;
using System.Reflection;
using HotBag.Engine;
using HotBag.Game.Tests.Support;

namespace HotBag.Game.Tests;

/// <summary>
/// The arena under load: the monsters' neighbour search finds every monster near another, the
/// objects of shots are used again rather than made for each one, and bursts share an emitter.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FullArenaTests
{
    [Theory]
    [InlineData(1, 200, 0.8f)]
    [InlineData(2, 60, 2.5f)]
    [InlineData(3, 300, 0.3f)]
    public void The_neighbour_grid_finds_every_later_place_closer_than_its_cell_in_ascending_order(int seed, int count, float cellSize)
    {
        var grid = NeighbourGrid();
        var random = new Random(seed);
        // Some places off the map, which count in its edge cells.
        var places = Enumerable.Range(0, count).Select(_ => new Vector2(random.NextSingle() * 34 - 2, random.NextSingle() * 22 - 2)).ToArray();
        grid.Call("Fill", places, count, cellSize, 30, 18);
        var near = new List<int>();
        for (int i = 0; i < count; i++)
        {
            grid.Call("After", i, places[i], near);
            Assert.Equal(near.Order(), near);
            Assert.All(near, j => Assert.True(j > i));
            for (int j = i + 1; j < count; j++)
                if (Vector2.Distance(places[i], places[j]) < cellSize) Assert.Contains(j, near);
        }
    }

    [Fact]
    public void In_a_full_arena_shots_are_used_again_and_kept_out_of_play_while_they_wait_and_bursts_share_an_emitter()
    {
        using var run = new ArenaRun();
        run.Start();
        Assert.True(run.RunUntilModuleStarted(), "the module did not start");
        run.CallGame("Restart");
        run.CallGame("StartStress", 60, 150);
        run.Frames(180);
        int bolts = Copies(run, "Bolt");
        run.Frames(180);

        // Every shot that ended in those three seconds was fired again from a copy already made,
        // and the bursts where they ended came from one emitter for each tint (shots, spit, crates).
        Assert.InRange(Copies(run, "Bolt"), 150, bolts);
        Assert.InRange(Copies(run, "Spark"), 1, 3);
        var flying = ((IEnumerable)run.GameValue<object>("Shots", "Flying")!).Cast<object>()
            .Select(s => (SceneObject)s.GetType().GetProperty("Object")!.GetValue(s)!).ToHashSet();
        Assert.Equal(150, flying.Count);
        foreach (var bolt in run.Loop.Scene.AllObjects().Where(o => o.Name == "Bolt"))
        {
            bool shown = bolt.ActiveInHierarchy && bolt.GetComponent<SpriteRenderer>()!.enabled;
            bool inPlay = bolt.ActiveInHierarchy && bolt.GetComponent<Collider2D>()!.enabled;
            Assert.Equal(flying.Contains(bolt), shown);
            Assert.Equal(flying.Contains(bolt), inPlay);
        }

        // With a tenth of the shots, the copies no longer needed are gone once they have slept a while.
        run.CallGame("StartStress", 60, 15);
        run.Frames(300);
        Assert.InRange(Copies(run, "Bolt"), 15, bolts / 3);
        Assert.Empty(run.UnexpectedErrors);
    }

    private static int Copies(ArenaRun run, string name) => run.Loop.Scene.AllObjects().Count(o => o.Name == name);

    /// <summary>The game's neighbour grid, compiled from the sample's source on its own (with the usings its project implies).</summary>
    private static object NeighbourGrid()
    {
        var source = "using System; using System.Collections.Generic;\n" + File.ReadAllText(Path.Combine(RepositoryRoot.Path, "samples", "tessinhot", "World", "NeighbourGrid.cs"));
        var module = ModuleCompiler.Compile("neighbourgrid", source, typeof(Vector2).Assembly);
        return Activator.CreateInstance(Assembly.Load(module.Image).GetType("tessinhot.World.NeighbourGrid")!)!;
    }
}

internal static class Reflected
{
    public static void Call(this object target, string method, params object[] args) =>
        target.GetType().GetMethod(method)!.Invoke(target, args);
}
