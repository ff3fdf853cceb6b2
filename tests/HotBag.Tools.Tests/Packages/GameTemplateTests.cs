using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Xml.Linq;

namespace HotBag.Tools.Tests.Packages;

/// <summary>
/// What a game team gets: the packages of the local feed, and a game made from the template
/// outside the repository that `dotnet run` packages and plays in the player.
/// </summary>
public sealed class GameTemplateTests(PackedFeed feed) : IClassFixture<PackedFeed>
{
    private static readonly TimeSpan Slow = TimeSpan.FromMinutes(4);

    [Fact]
    public void The_packages_carry_their_readme_the_host_docs_and_dependencies_of_one_version()
    {
        string[] ids = ["HotBag.Engine", "HotBag.Scripting", "HotBag.Shell", "HotBag.Pack", "HotBag.Player", "HotBag.Templates"];
        var versions = new HashSet<string>();
        foreach (string id in ids)
        {
            using var package = ZipFile.OpenRead(feed.Package(id));
            var entries = package.Entries.Select(e => e.FullName).ToList();
            Assert.Contains("README.md", entries);
            var nuspec = XDocument.Load(package.GetEntry(id + ".nuspec")!.Open());
            var metadata = nuspec.Root!.Elements().Single(e => e.Name.LocalName == "metadata");
            string Meta(string name) => metadata.Elements().Single(e => e.Name.LocalName == name).Value;
            Assert.Equal("README.md", Meta("readme"));
            Assert.NotEmpty(Meta("description"));
            versions.Add(Meta("version"));
            var dependencies = metadata.Descendants().Where(e => e.Name.LocalName == "dependency")
                .ToDictionary(e => (string)e.Attribute("id")!, e => (string)e.Attribute("version")!);
            if (id == "HotBag.Shell")
            {
                Assert.Contains("docs/host-api.md", entries);
                Assert.Contains("docs/bundle-format.md", entries);
                Assert.Equal(Meta("version"), dependencies["HotBag.Engine"]);
                Assert.Equal(Meta("version"), dependencies["HotBag.Scripting"]);
            }
            if (id is "HotBag.Engine" or "HotBag.Scripting" or "HotBag.Shell")
            {
                Assert.Contains($"lib/net10.0/{id}.dll", entries);
                Assert.Contains($"lib/net10.0/{id}.xml", entries);
            }
            if (id is "HotBag.Pack" or "HotBag.Player")
            {
                string settings = new StreamReader(package.GetEntry("tools/net10.0/any/DotnetToolSettings.xml")!.Open()).ReadToEnd();
                Assert.Contains(id == "HotBag.Pack" ? "hotbag-pack" : "hotbag-player", settings);
            }
        }
        Assert.Single(versions);
    }

    [Fact]
    public void A_game_made_from_the_template_outside_the_repository_packages_itself_and_plays_to_its_first_frame()
    {
        string work = feed.Workspace("template");
        string hive = Path.Combine(work, "hive");
        Succeeds(work, "dotnet", ["new", "install", feed.Package("HotBag.Templates"), "--debug:custom-hive", hive]);
        Succeeds(work, "dotnet", ["new", "hotbag-game", "-n", "Starfall", "--debug:custom-hive", hive]);
        string game = Path.Combine(work, "Starfall");
        Assert.True(File.Exists(Path.Combine(game, "Starfall.csproj")));
        Assert.True(File.Exists(Path.Combine(game, "content", "game", "templates", "Logo.json")));
        Assert.True(File.Exists(Path.Combine(game, "content", "game", "textures", "logo.png")));

        int port = FreePort();
        string log = Path.Combine(work, "player.log");
        Succeeds(game, "dotnet", ["run", $"-p:HotBagPort={port}", "--", "--headless", "--module-seconds", "0.5", "--seconds", "60", "--log", log]);

        string played = File.ReadAllText(log);
        Assert.Contains("Starfall: started", played);
        Assert.Contains("Starfall: first frame", played);
        Assert.Contains("player: module started", played);
        // The SDK's rewarded-video answers are logged at error level by design; nothing else may be.
        var errors = played.Split('\n').Where(l => l.Split(' ', 3) is [_, "Error", ..] && !l.Contains("onPelnoRewardedVideoCallBack", StringComparison.Ordinal));
        Assert.Empty(errors);

        // The package starts by itself: its boot file names the configuration the player serves,
        // its build settings hold the manifest key and the SDK configuration.
        string package = Path.Combine(game, "dist", "package");
        Assert.Contains($"http://127.0.0.1:{port}/config.json", File.ReadAllText(Path.Combine(package, "StreamingAssets", "info.json")));
        var settings = BuildSettings.Load(Path.Combine(package, "buildsettings.json"));
        Assert.NotNull(settings.ManifestPublicKey);
        Assert.Equal("100", settings.SdkSetting("gameId"));
        Assert.True(settings.OfflinePlay && settings.FailureRetry, "the template's own build settings are not in the package");
        Assert.Equal(RetryPolicy.Default, settings.SyncRetries);
        Assert.True(settings.MoreResourceRoots);
        Assert.True(File.Exists(Path.Combine(game, "dist", "server", "assets", "files.txt.sig")));

        // The first package made a key and wrote its public half to keep with the sources; without
        // the key the build stops and says what to do rather than sign with a key no app trusts.
        Assert.Equal(settings.ManifestPublicKey, File.ReadAllText(Path.Combine(game, "hotbag.pub")).Trim());
        File.Move(Path.Combine(game, ".keys", "sign.pem"), Path.Combine(work, "sign.pem.backup"));
        var keyless = DotnetCommand.Run(game, "dotnet", ["build", "-t:HotBagPackage"], Slow, feed.CliHome);
        Assert.NotEqual(0, keyless.Code);
        Assert.Contains("but this game has signed content before", keyless.Output);
        Assert.False(File.Exists(Path.Combine(game, ".keys", "sign.pem")));
        Assert.Equal(settings.ManifestPublicKey, BuildSettings.Load(Path.Combine(package, "buildsettings.json")).ManifestPublicKey);
        File.Move(Path.Combine(work, "sign.pem.backup"), Path.Combine(game, ".keys", "sign.pem"));

        // Every platform keeps its data in the game's own folder, an editor its copy of the package too.
        string RunArguments(string platform) =>
            Succeeds(game, "dotnet", ["msbuild", "-getProperty:RunArguments", $"-p:HotBagPlatform={platform}"]).Output;
        Assert.Contains("--data", RunArguments(""));
        Assert.Contains("--platform android --data", RunArguments("android"));
        Assert.Contains("--platform windows-editor --data", RunArguments("windows-editor"));

        // The player provides the engine and the shell: the module's build and its publish carry only itself.
        Succeeds(game, "dotnet", ["publish", "-o", Path.Combine(game, "bin", "published")]);
        var built = Directory.GetFiles(Path.Combine(game, "bin"), "*.dll", SearchOption.AllDirectories).Select(Path.GetFileName).Distinct();
        Assert.Equal(["tessinhot.dll"], built);

        // A NuGet library ships: staged beside the module, listed in the manifest with its digest,
        // loaded on the release road. A host assembly the build copies is left out with a warning.
        string project = Path.Combine(game, "Starfall.csproj");
        File.WriteAllText(project, File.ReadAllText(project)
            .Replace("<PackageReference Include=\"HotBag.Engine\" Version=", "<PackageReference Include=\"Newtonsoft.Json\" Version=\"13.0.4\" />\n    <PackageReference Include=\"HotBag.Engine\" Version=")
            .Replace("Include=\"HotBag.Engine\" Version=\"" + Version(project) + "\" ExcludeAssets=\"runtime\"", "Include=\"HotBag.Engine\" Version=\"" + Version(project) + "\""));
        string code = Path.Combine(game, "HotFix.cs");
        File.WriteAllText(code, File.ReadAllText(code).Replace("Log.Info(\"Starfall: started\");",
            "Log.Info(\"Starfall: started \" + Newtonsoft.Json.JsonConvert.SerializeObject(new { score = 3 }));"));
        var packaged = Succeeds(game, "dotnet", ["run", $"-p:HotBagPort={port}", "--", "--headless", "--module-seconds", "0.5", "--seconds", "60", "--log", log]);
        Assert.Contains("HOTBAG001: HotBag.Engine.dll is not staged with the module", packaged.Output);
        Assert.Contains("Starfall: started {\"score\":3}", File.ReadAllText(log));
        var manifest = ResourceManifest.Load(Path.Combine(game, "dist", "server", "assets", "files.txt"));
        string library = Path.Combine(game, "dist", "server", "assets", "Newtonsoft.Json.dll");
        Assert.Equal(HotBagConfig.md5file(library), manifest.Find("Newtonsoft.Json.dll")?.Digest);
        Assert.Null(manifest.Find("HotBag.Engine.dll"));
    }

    private static string Version(string project) =>
        XDocument.Load(project).Descendants("PackageReference").First(e => (string?)e.Attribute("Include") == "HotBag.Shell").Attribute("Version")!.Value;

    private (int Code, string Output) Succeeds(string directory, string file, string[] args)
    {
        var result = DotnetCommand.Run(directory, file, args, Slow, feed.CliHome);
        Assert.True(result.Code == 0, $"{file} {string.Join(' ', args)} exited with {result.Code}:\n{result.Output}");
        return result;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
