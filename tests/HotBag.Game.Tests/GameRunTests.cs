using System.Numerics;
using HotBag.Engine;
using HotBag.Game.Tests.Support;
using HotBag.Shell;

namespace HotBag.Game.Tests;

/// <summary>
/// The sample game played on the player as shipped: the package of content version 1, the
/// server tree of version 2, the welcome road and its update pass, then the module, driven by
/// scripted input on a manual clock.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GameRunTests
{
    private const double PlaySeconds = 120;

    [Fact]
    public void Two_minutes_of_play_clear_a_wave_fall_revive_through_a_video_and_continue_after_a_restart()
    {
        using var run = new ArenaRun();
        run.Start();
        Assert.True(run.RunUntilModuleStarted(), "the module did not start");
        double started = run.Loop.Time.Now;

        // The update pass brought version 2, and the game says what changed.
        Assert.Equal(File.ReadAllText(Path.Combine(run.Server, "assets", "files.txt")), File.ReadAllText(HotBagConfig.DataPath + "files.txt"));
        Assert.NotEqual(File.ReadAllText(Path.Combine(run.Package, "StreamingAssets", "files.txt")), File.ReadAllText(HotBagConfig.DataPath + "files.txt"));
        Assert.Contains("版本 2", run.TextOf("Toast"));
        Assert.True(run.Logged("tessinhot: tables made from the content and saved"));

        // Walk right, then left: the keys move the hero.
        var before = run.GameValue<Vector2>("Hero", "Position");
        run.Hold(Key.D);
        run.Frames(40);
        run.Release(Key.D);
        run.Frames(2);
        var right = run.GameValue<Vector2>("Hero", "Position");
        Assert.True(right.X > before.X + 1, $"the hero did not walk right: {before} -> {right}");
        run.Hold(Key.Left);
        run.Frames(40);
        run.Release(Key.Left);

        // The hero shoots on its own; the first wave falls.
        Assert.True(run.RunUntil(() => run.Logged("wave 1 of map 1 cleared"), 45), "wave 1 was not cleared");
        Assert.StartsWith("分数 ", run.TextOf("Score"));
        Assert.NotEqual("分数 0", run.TextOf("Score"));

        // Standing still, the hero is overrun sooner or later.
        Assert.True(run.RunUntil(() => run.Logged("tessinhot: hero down"), 70), "the hero never fell");
        Assert.True(run.RunUntil(() => run.Find("ReviveButton") != null, 3), "no game-over screen");
        Assert.Equal("你倒下了", run.TextOf("Title"));

        // The video of the stand-in SDK plays to its end and rewards: the hero stands up again.
        Assert.True(run.Click("ReviveButton"));
        Assert.True(run.RunUntil(() => run.Logged("tessinhot: hero revived"), 5), "no revive after the video");
        Assert.Null(run.Find("ReviveButton"));
        Assert.Equal(run.GameValue<int>("Hero", "MaxHp"), run.GameValue<int>("Hero", "Hp"));

        run.RunUntil(() => run.Loop.Time.Now - started >= PlaySeconds, PlaySeconds);
        Assert.True(run.Loop.Time.Now - started >= PlaySeconds);
        Assert.Empty(run.UnexpectedErrors);

        // The progress is on disk, and the tables beside it.
        Assert.True(File.Exists(run.SaveFile));
        var saved = GameSaveData.read();
        Assert.NotNull(saved);
        Assert.Equal("tessinhot-1", saved.version);
        Assert.True(saved.killCount > 0 && saved.deadcount >= 1 && saved.lv >= 2, $"kills {saved.killCount}, deaths {saved.deadcount}, wave {saved.lv}");
        var tables = Assert.IsType<SerializableTableAll>(GameSaveData.readTable(HotBagConfig.DataPath + "tessinhot.tables"));
        var monsters = tables.tablelist.Single(t => t.key == "Monster");
        Assert.Contains(monsters.nodelist, row => row.stringList[0] == "Spitter");

        // A restart continues the run where it was saved.
        run.EndSession();
        saved = GameSaveData.read()!;
        run.Start();
        Assert.True(run.RunUntilModuleStarted(), "the module did not start again");
        Assert.True(run.Logged($"tessinhot: started (continued, map {saved.mapid}, wave {saved.lv}, score {saved.addGold})"));
        Assert.True(run.Logged("tessinhot: tables read from the saved set"));
        run.Frames(2);
        Assert.Equal($"分数 {saved.addGold}", run.TextOf("Score"));
        Assert.Contains("继续游戏", run.TextOf("Banner"));
        Assert.Empty(run.UnexpectedErrors);
    }

    [Theory]
    [InlineData("cancel", "视频未看完，没有获得复活")]
    [InlineData("failure", "视频播放失败，请稍后再试")]
    public void A_video_that_does_not_reward_leaves_the_hero_down(string outcome, string status)
    {
        using var run = new ArenaRun();
        run.Start(null, "--sdk", "rewardedVideo=" + outcome);
        Assert.True(run.RunUntilModuleStarted());
        Assert.True(run.RunUntil(() => run.Find("ReviveButton") != null, 150), "the hero never fell");

        Assert.True(run.Click("ReviveButton"));
        run.RunUntil(() => run.TextOf("Status") == status, 5);

        Assert.Equal(status, run.TextOf("Status"));
        Assert.False(run.Logged("tessinhot: hero revived"));
        Assert.NotNull(run.Find("ReviveButton"));
        Assert.Equal(0, run.GameValue<int>("Hero", "Hp"));
        Assert.Empty(run.UnexpectedErrors);
    }
}
