using System.Diagnostics;
using System.Text.Json.Nodes;
using HotBag.Testing;

namespace HotBag.Shell.Tests.Launch;

/// <summary>
/// A configuration server that accepts the connection and never answers no longer holds the
/// welcome screen for ever: the request ends at the build settings' limit (short here), the
/// screen shows its error text and the log names the URL and the limit.
/// </summary>
public sealed class LaunchTimeLimitTests
{
    [Theory]
    [InlineData("smallAnswerLimitSeconds", "no complete answer within 0.3 s (the request's time limit)")]
    [InlineData("idleLimitSeconds", "no byte arrived for 0.3 s (idle limit)")]
    public void A_configuration_server_that_never_answers_ends_the_step_within_the_limit(string limit, string words)
    {
        using var world = new LaunchWorld();
        world.Content();
        string settings = Path.Combine(world.PackageFolder, BuildSettings.FileName);
        File.WriteAllText(settings, BuildSettings.Load(settings).With(limit, JsonValue.Create(0.3)).ToJson());
        world.Server.HoldBack("/config.json");
        var clock = Stopwatch.StartNew();

        world.Start();
        world.RunUntil(() => world.Loop.Routines.Count == 0, maxFrames: 600);

        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(10));  // not the 15 or 30 s of a phone's defaults
        Assert.Equal("無法獲取配置信息,請檢查網絡", world.StatusLines[^1]);
        string configUrl = world.Server.Url + "config.json";
        Assert.Equal($"launch: the configuration cannot be fetched: {configUrl}: {words}", Assert.Single(world.UnexpectedErrors));
    }
}
