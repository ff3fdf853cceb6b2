using HotBag.Engine;
using HotBag.Engine.Window;
using HotBag.Game.Tests.Support;

namespace HotBag.Game.Tests;

/// <summary>
/// The game in a real window under a private X server: pictures of the map, of a fight and of
/// the game-over screen, written to build/screenshots for a person to look at, and checked for
/// what they must show.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests(WindowFixture window)
{
    private static readonly string Shots = Path.Combine(SampleBuild.RepoRoot, "build", "screenshots");

    [SkippableFact]
    public void The_window_shows_the_map_a_fight_and_the_game_over_screen()
    {
        window.SkipUnlessUsable();
        Directory.CreateDirectory(Shots);
        var (map, fight, over, monstersInFight) = window.Thread.Run(() =>
        {
            using var run = new ArenaRun(ownHostState: true);
            run.Start(new WindowBackend(new WindowOptions { Width = 1280, Height = 720, Title = "tessinhot" }));
            Assert.True(run.RunUntilModuleStarted());
            run.Frames(30);
            var mapShot = Capture(run, "map");
            Assert.True(run.RunUntil(() => run.GameValue<int>("Horde", "Count") >= 8 && run.GameValue<int>("Shots", "Count") > 0, 60), "no fight came");
            int monsters = run.GameValue<int>("Horde", "Count");
            var fightShot = Capture(run, "fight");
            Assert.True(run.RunUntil(() => run.Find("ReviveButton") != null, 150), "the hero never fell");
            run.Frames(20);
            return (mapShot, fightShot, Capture(run, "game-over"), monsters);
        });

        // The map: the floor's slate, the walls' purple and the water's blue are all on screen.
        Assert.True(Share(map, c => c.B > 0.4f && c.R < 0.2f) > 0.01, "no water on the map");
        Assert.True(Share(map, c => c.R > 0.35f && c.B > 0.45f && c.G < 0.45f) > 0.02, "no walls on the map");
        Assert.True(monstersInFight >= 8);
        // The fight: green slimes and yellow shots.
        Assert.True(Share(fight, c => c.G > 0.7f && c.R < 0.5f && c.B < 0.5f) > 0.0005, "no slime in the fight");
        // Game over: the screen is dimmed around a card with the red title.
        Assert.True(Mean(over) < Mean(map), "the game-over screen is not dimmed");
        Assert.True(Share(over, c => c.R > 0.9f && c.G < 0.5f && c.B < 0.5f) > 0.0003, "no red title");
    }

    private static Texture Capture(ArenaRun run, string name)
    {
        var picture = ((IRenderDevice)run.Loop.Backend).CaptureScreen();
        // The screen is opaque; the read-back alpha keeps what the blending left in the frame buffer.
        for (int i = 3; i < picture.Pixels.Length; i += 4) picture.Pixels[i] = 255;
        Png.EncodeToFile(picture, Path.Combine(Shots, name + ".png"));
        return picture;
    }

    private static double Share(Texture t, Func<Color, bool> test)
    {
        int hits = 0, total = 0;
        for (int y = 0; y < t.Height; y += 2)
            for (int x = 0; x < t.Width; x += 2, total++)
                if (test(t.GetPixel(x, y))) hits++;
        return hits / (double)total;
    }

    private static double Mean(Texture t)
    {
        double sum = 0;
        for (int i = 0; i < t.Pixels.Length; i += 4) sum += t.Pixels[i] + t.Pixels[i + 1] + t.Pixels[i + 2];
        return sum / (t.Pixels.Length / 4 * 3 * 255.0);
    }
}
