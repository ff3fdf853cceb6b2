using HotBag.Pack.Cli;

namespace HotBag.Tools.Tests.Pack;

/// <summary>The package command makes a package that starts: its boot file and its SDK configuration.</summary>
public sealed class PackageBootAndSdkTests : IDisposable
{
    private const string Configuration = """{"resUrl": "https://cdn.test/game/"}""";
    private readonly TempDirectory _temp = new();
    private readonly string _content;
    private readonly string _key;
    private readonly string _out;

    public PackageBootAndSdkTests()
    {
        _content = _temp.File("content/tessinhot.dll", "module");
        _content = Path.GetDirectoryName(_content)!;
        _key = _temp.Combine("sign.pem");
        Assert.Equal(0, Run("keygen", _key).Code);
        _out = _temp.Combine("out");
    }

    public void Dispose() => _temp.Dispose();

    private string BootFilePath => Path.Combine(_out, "package", "StreamingAssets", "info.json");
    private string SettingsPath => Path.Combine(_out, "package", "buildsettings.json");

    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = PackCli.Run(args, output, error, interactive: false);
        return (code, output.ToString(), error.ToString());
    }

    private (int Code, string Out, string Error) Package(params string[] extra) =>
        Run(["package", _content, "--out", _out, "--key", _key, .. extra]);

    private string? BootUrl() => File.Exists(BootFilePath) ? BootFile(File.ReadAllText(BootFilePath)) : null;

    private static string BootFile(string json)
    {
        var tree = System.Text.Json.JsonDocument.Parse(json).RootElement;
        Assert.Equal(tree.GetProperty("AndroidUrl").GetString(), tree.GetProperty("IOSUrl").GetString());
        return tree.GetProperty("AndroidUrl").GetString()!;
    }

    [Theory]
    [InlineData("https://cdn.test/game/", "https://boot.test/c.json", 2, 0)]
    [InlineData("http://cdn.test/game/", "https://boot.test/c.json", 2, 1)]
    [InlineData("https://cdn.test/game/", "http://boot.test/c.json", 2, 1)]
    [InlineData("http://cdn.test/game/", "http://boot.test/c.json", 2, 2)]
    [InlineData("http://127.0.0.1:47800/", "http://127.0.0.1:47800/config.json", 2, 0)]  // a local run is on no network path
    [InlineData("http://cdn.test/game/", "http://boot.test/c.json", 1, 0)]  // a development package
    public void The_configuration_is_signed_beside_it_and_plain_http_in_a_release_package_is_warned_of(string resUrl, string bootUrl, int bagtype, int warnings)
    {
        string config = _temp.File("config.json", $$"""{"resUrl": "{{resUrl}}", "openDebug": 0}""");
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, $$"""{"bagtype": {{bagtype}}}""");

        var result = Package("--config", config, "--boot-url", bootUrl);

        Assert.True(result.Code == 0, result.Error);
        Assert.Equal(warnings, result.Error.Split('\n').Count(l => l.Contains("plain http in a release package", StringComparison.Ordinal)));
        string served = Path.Combine(_out, "server", "config.json");
        string key = BuildSettings.Load(SettingsPath).ManifestPublicKey!;
        Assert.True(HotBag.Shell.ConfigurationSignature.Verify(File.ReadAllBytes(served), File.ReadAllText(served + ".sig"), key));
        Assert.False(HotBag.Shell.ConfigurationSignature.Verify([.. File.ReadAllBytes(served), (byte)' '], File.ReadAllText(served + ".sig"), key));
        // Not a signature of the bytes alone, so it cannot pass for a manifest's.
        Assert.False(ManifestSignature.Verify(File.ReadAllBytes(served), File.ReadAllText(served + ".sig"), key));
    }

    [Theory]
    // source of the boot file: --boot-url, then the content's own, then the configuration's location, then the package's earlier one
    [InlineData("boot url", "https://boot.test/c.json", "")]
    [InlineData("boot url over all else", "https://boot.test/c.json", "")]
    [InlineData("content", "https://content.test/c.json", "")]
    [InlineData("configuration", "https://cdn.test/game/config.json", "")]
    [InlineData("configuration over earlier", "https://cdn.test/game/config.json", "earlier info.json (https://earlier.test/c.json) is replaced")]
    [InlineData("earlier", "https://earlier.test/c.json", "")]
    [InlineData("configuration without resUrl", null, "has no boot file info.json: a release package stops at its welcome screen")]
    [InlineData("nothing", null, "has no boot file info.json")]
    public void The_boot_file_comes_from_the_first_source_given_and_a_rebuild_never_deletes_one(string source, string? expected, string warning)
    {
        string config = _temp.File("config.json", source == "configuration without resUrl" ? """{"version": "3.0"}""" : Configuration);
        var args = new List<string>();
        if (source is not "nothing" and not "earlier") args.AddRange(["--config", config]);
        if (source.StartsWith("boot url", StringComparison.Ordinal)) args.AddRange(["--boot-url", "https://boot.test/c.json"]);
        if (source is "content" or "boot url over all else") _temp.File("content/info.json", """{"AndroidUrl":"https://content.test/c.json","IOSUrl":"https://content.test/c.json"}""");
        if (source is "earlier" or "configuration over earlier" or "boot url over all else")
        {
            Assert.Equal(0, Package().Code);
            File.WriteAllText(BootFilePath, """{"AndroidUrl":"https://earlier.test/c.json","IOSUrl":"https://earlier.test/c.json"}""");
        }

        var result = Package([.. args]);

        Assert.Equal(0, result.Code);
        Assert.Equal(expected, BootUrl());
        if (warning.Length > 0) Assert.Contains(warning, result.Error);
        else Assert.DoesNotContain("boot file", result.Error);
        // The boot file belongs to the package, not to the content the server lists.
        Assert.DoesNotContain("info.json", File.ReadAllText(Path.Combine(_out, "server", "assets", "files.txt")));
    }

    [Theory]
    [InlineData("ftp://boot.test/c.json")]
    [InlineData("config.json")]
    public void A_boot_url_that_is_not_absolute_http_is_refused(string url)
    {
        var result = Package("--boot-url", url);
        Assert.Equal(2, result.Code);
        Assert.Contains("--boot-url must be an absolute http or https URL", result.Error);
        Assert.False(Directory.Exists(_out));
    }

    [Fact]
    public void The_sdk_configuration_goes_into_the_build_settings_and_a_rebuild_without_it_keeps_it()
    {
        string sdk = _temp.File("sdk.json", """
            // comments are allowed
            { "gameId": "101", "productKey": "secretsecretsecret12", "speedTestHost": "speed.test:8443", "adjustToken": "ABC" }
            """);
        var first = Package("--sdk", sdk, "--boot-url", "https://boot.test/c.json");
        Assert.Equal(0, first.Code);
        Assert.Contains("warning: SDK configuration \"adjustToken\" is not 12 lowercase letters and digits", first.Error);
        Assert.Contains("sets no productCode, projectId,", first.Error);
        Assert.DoesNotContain("secretsecret", first.Out + first.Error);

        var second = Package();
        Assert.Equal(0, second.Code);
        Assert.DoesNotContain("SDK", second.Error);
        var settings = BuildSettings.Load(SettingsPath);
        Assert.Equal("101", settings.SdkSetting("gameId"));
        Assert.Equal("ABC", settings.SdkSetting("adjustToken"));
        Assert.NotNull(settings.ManifestPublicKey);
        var config = HotBag.Shell.SdkConfiguration.FromBuildSettings(settings);
        Assert.Equal("https://speed.test:8443/pelno/", config.urls);
        Assert.Equal("secretsecretsecret12", config.productKey);
    }

    [Theory]
    [InlineData("""{"gameid": "101"}""", "\"gameid\" is not one of its keys")]
    [InlineData("""{"gameId": 101}""", "\"gameId\" must be a JSON string")]
    [InlineData("""{"speedTestHost": "evil.test/x?"}""", "\"speedTestHost\" must be the host")]
    [InlineData("""{"speedTestHost": "https://speed.test"}""", "\"speedTestHost\" must be the host")]
    [InlineData("""["gameId"]""", "must be one JSON object")]
    [InlineData("""{"gameId": """, "is not valid JSON")]
    public void An_sdk_configuration_the_player_could_not_use_is_refused_and_the_package_is_left_as_it_was(string json, string message)
    {
        Assert.Equal(0, Package("--boot-url", "https://boot.test/c.json").Code);
        string before = File.ReadAllText(SettingsPath);

        var result = Package("--sdk", _temp.File("sdk.json", json));

        Assert.Equal(2, result.Code);
        Assert.Contains(message, result.Error);
        Assert.Equal(before, File.ReadAllText(SettingsPath));
        Assert.Equal("https://boot.test/c.json", BootUrl());
    }

    [Fact]
    public void The_sample_sdk_configuration_has_every_value_in_its_form()
    {
        var warnings = new StringWriter();
        var sdk = HotBag.Pack.Content.SdkSettingsFile.Read(Path.Combine(RepositoryRoot.Path, "samples", "package", "sdk.json"), warnings);
        Assert.Equal("", warnings.ToString());
        Assert.Equal(HotBag.Pack.Content.SdkSettingsFile.Fields.Select(f => f.Key), sdk.Select(p => p.Key));
    }
}
