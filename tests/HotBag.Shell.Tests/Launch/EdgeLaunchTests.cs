namespace HotBag.Shell.Tests.Launch;

/// <summary>The release road through a caching edge (Varnish) in front of an origin (nginx).</summary>
public class EdgeLaunchTests
{
    [SkippableFact]
    public void A_device_starting_through_an_edge_that_holds_the_old_version_reaches_the_module_on_the_new_one()
    {
        using var world = new LaunchWorld();
        world.Content(("news.txt", "v1"));
        // The origin serves files.txt for revalidation only, as the README advises; the rest the edge keeps.
        using var origin = new NginxServer(Path.GetDirectoryName(world.ServerAssets)!,
            """location = /assets/files.txt { add_header Cache-Control "no-cache"; }""");
        using var edge = new VarnishServer(origin.Port);
        Skip.If((origin.Unavailable ?? edge.Unavailable) is not null, origin.Unavailable ?? edge.Unavailable);
        world.Configuration($$"""{"resUrl":"{{edge.Url}}"}""");
        world.Start();
        Assert.True(world.RunUntil(() => world.HostState == 111), "the module never started on version 1");
        Assert.Equal("v1"u8.ToArray(), edge.Get("assets/news.txt"));  // the edge now holds version 1's body

        world.PublishOnServer(("news.txt", "v2"));
        world.Start();

        Assert.True(world.RunUntil(() => world.HostState == 111 && world.Welcome == null), "the module never started on version 2");
        Assert.Equal("v2", File.ReadAllText(world.DataDirectory + "news.txt"));
        Assert.Equal("v1"u8.ToArray(), edge.Get("assets/news.txt"));  // a URL without the digest still gets the old body
        Assert.Empty(world.UnexpectedErrors);
    }
}
