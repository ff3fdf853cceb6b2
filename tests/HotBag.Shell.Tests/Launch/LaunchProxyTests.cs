/*
 * Runs the player as a child process against a loopback server and judges the route of its
 * requests by a real proxy's log. The theory runs twice, once with only the proxy named and once
 * with the server's address exempted as well, and both times the new file must arrive. Without a
 * usable proxy the test is skipped.
 */
using System.Diagnostics;
using HotBag.Player;
using HotBag.Testing;

namespace HotBag.Shell.Tests.Launch;

/// <summary>
/// The player as a process of its own, with the proxy settings of its environment (on this
/// system, what the platform's proxy settings are): the launch's requests and the downloads go
/// through the real forward proxy they name, unless no_proxy exempts the server.
/// </summary>
public sealed class LaunchProxyTests
{
    private static readonly string[] ProxyVariables = ["http_proxy", "HTTP_PROXY", "https_proxy", "HTTPS_PROXY", "all_proxy", "ALL_PROXY", "no_proxy", "NO_PROXY"];

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_player_takes_the_proxy_its_environment_names_unless_no_proxy_exempts_the_server(bool exempt)
    {
        using var proxy = new TinyproxyServer();
        Skip.If(proxy.Unavailable is not null, proxy.Unavailable);
        using var world = new LaunchWorld();
        world.Content();
        world.PublishOnServer(("news.txt", "fresh from the server"));

        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(PlayerOptions).Assembly.Location);
        foreach (var a in new[] { "--headless", "--package", world.PackageFolder, "--data", world.DataRoot, "--platform", "android", "--scene", "welcome", "--module-seconds", "0.2", "--seconds", "60" })
            info.ArgumentList.Add(a);
        // The child inherits the test run's environment; clearing each spelling leaves the values
        // set below as its only proxy variables.
        foreach (var name in ProxyVariables) info.Environment.Remove(name);
        info.Environment["http_proxy"] = proxy.Url.ToString();
        if (exempt) info.Environment["no_proxy"] = "127.0.0.1";
        using var player = Process.Start(info)!;
        // Both pipes are drained while the player runs; a full one would block it and the exit
        // would never come.
        var output = player.StandardOutput.ReadToEndAsync();
        var errors = player.StandardError.ReadToEndAsync();
        await player.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(90));

        Assert.True(player.ExitCode == 0, await output + await errors);
        string news = Assert.Single(Directory.GetFiles(world.DataRoot, "news.txt", SearchOption.AllDirectories));
        Assert.Equal("fresh from the server", File.ReadAllText(news));
        string carried = proxy.Log;
        string[] asked = [world.Server.Url + "config.json", world.Server.AssetsUrl + "files.txt", world.Server.AssetsUrl + "news.txt"];
        // A client sends a proxy the whole URL in its request line but a server only the path, so
        // "GET http" in the log marks a proxied request.
        if (exempt) Assert.DoesNotContain("GET http", carried);
        else Assert.All(asked, url => Assert.Contains("GET " + url, carried));
    }
}
