/*
 * Runs whole launches against a test server to check that, with requireSignedConfiguration set, a
 * configuration is applied only when the .sig fetched beside it verifies. Each theory case starts
 * from the same signed setup and spoils at most one thing before the start, so a refusal can come
 * only from that change. The last test leaves the setting out and expects no request for the
 * signature.
 */
using System.Security.Cryptography;

namespace HotBag.Shell.Tests.Launch;

/// <summary>A package that requires a signed configuration takes none that its key did not sign as it is.</summary>
public sealed class SignedConfigurationTests
{
    [Theory]
    [InlineData("signed", null)]
    [InlineData("changed after signing", "does not verify with the manifest key")]
    [InlineData("signed by another key", "does not verify with the manifest key")]
    [InlineData("unsigned", "cannot be fetched")]
    public void A_configuration_is_taken_only_with_a_signature_that_verifies(string fault, string? refusal)
    {
        using var world = new LaunchWorld();
        world.Content();
        world.BuildSetting("\"requireSignedConfiguration\":true");
        world.SignConfiguration();
        using var other = ManifestSignature.CreateKey();
        // "signed" matches no branch and keeps the valid signature. The "changed" case writes a
        // new configuration without signing again, so the old signature no longer covers it.
        switch (fault)
        {
            case "changed after signing": world.Configuration($$"""{"resUrl":"{{world.Server.Url}}","channel":3,"openDebug":1}"""); break;
            case "signed by another key": world.SignConfiguration(other); break;
            case "unsigned": File.Delete(world.ConfigurationFile + ".sig"); break;
        }

        world.Start();
        if (refusal is null)
        {
            Assert.True(world.RunUntil(() => world.HostState == 111), "the module never started");
            Assert.Contains("/config.json.sig", world.ServerRequests);
            Assert.Equal(3, GameCommon.Run.channel);
            return;
        }
        // The result is not asserted, since a refused launch has no start to wait for: the checks
        // below decide.
        world.RunUntil(() => world.Loop.Routines.Count == 0, maxFrames: 600);
        Assert.Contains("/config.json.sig", world.ServerRequests);
        Assert.Equal("無法獲取配置信息,請檢查網絡", world.StatusLines[^1]);
        string line = Assert.Single(world.UnexpectedErrors);
        Assert.StartsWith($"launch: the configuration {world.Server.Url}config.json is refused: its signature {world.Server.Url}config.json.sig ", line);
        Assert.Contains(refusal, line);
        Assert.Equal(0, GameCommon.Run.channel);  // nothing of it applied
        // The refusal has to stop the launch before the sync, which begins by asking for this
        // manifest.
        Assert.DoesNotContain("/assets/files.txt", world.ServerRequests);
    }

    [Fact]
    public void Without_the_setting_no_signature_is_asked_for()
    {
        using var world = new LaunchWorld();
        world.Content();
        world.Start();
        Assert.True(world.RunUntil(() => world.HostState == 111), "the module never started");
        Assert.DoesNotContain("/config.json.sig", world.ServerRequests);
    }
}
