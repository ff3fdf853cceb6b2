/*
 * These tests pin down how BuildSettings reads JSON: typed access with fallbacks, the limits on
 * parallel downloads, the error for malformed text and the place of the settings file. All but the
 * last work on strings passed to Parse, while the path test sets up a SyncWorld for each platform
 * first.
 */
using HotBag.Engine;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Pack;

public sealed class BuildSettingsTests : HostStateScope
{
    [Fact]
    public void Typed_accessors_read_their_keys_and_fall_back_on_absent_or_mistyped_ones()
    {
        // The text holds a comment and a trailing comma, both of which strict JSON forbids and
        // Parse must accept.
        var settings = BuildSettings.Parse("""
            // comments are allowed in the package's file
            { "manifestPublicKey": "KEY", "n": 7, "flag": true, "wrong": "7", "section": { "x": 1 }, }
            """);
        Assert.Equal("KEY", settings.ManifestPublicKey);
        Assert.Equal(7, settings.Int("n", 0));
        // Types are not converted: the string "7" is no number, so the fallback 3 comes back.
        Assert.Equal(3, settings.Int("wrong", 3));
        Assert.True(settings.Bool("flag", false));
        Assert.Null(settings.String("n"));
        Assert.Equal(1, settings.Section("section")!.Value.GetProperty("x").GetInt32());
        Assert.Null(BuildSettings.Empty.ManifestPublicKey);
        Assert.Equal("KEY2", settings.With("manifestPublicKey", "KEY2").ManifestPublicKey);
        // With replaces one key and carries the others over.
        Assert.Equal(7, settings.With("manifestPublicKey", "KEY2").Int("n", 0));
    }

    /// <summary>
    /// Values are held between 1 and 16, so -3 becomes 1 and 500 becomes 16. The string "8" counts
    /// as absent.
    /// </summary>
    [Theory]
    [InlineData("{}", 1)]
    [InlineData("""{"downloadsInFlight": 6}""", 6)]
    [InlineData("""{"downloadsInFlight": 0}""", 1)]
    [InlineData("""{"downloadsInFlight": -3}""", 1)]
    [InlineData("""{"downloadsInFlight": 500}""", 16)]
    [InlineData("""{"downloadsInFlight": "8"}""", 1)]
    public void Downloads_in_flight_default_to_one_and_stay_within_the_web_workers(string json, int expected) =>
        Assert.Equal(expected, BuildSettings.Parse(json).DownloadsInFlight);

    /// <summary>
    /// The array is valid JSON, but settings must be an object.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void Malformed_settings_raise_a_format_error_naming_the_source(string json)
    {
        var e = Assert.Throws<FormatException>(() => BuildSettings.Parse(json, "pkg/buildsettings.json"));
        Assert.Contains("pkg/buildsettings.json", e.Message);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.WindowsEditor)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void The_settings_file_lies_outside_the_data_directory_and_the_package_asset_directory(RuntimePlatform platform)
    {
        using var world = new SyncWorld(platform);
        string file = Path.GetFullPath(BuildSettings.DefaultPath);
        Assert.Equal(BuildSettings.FileName, Path.GetFileName(file));
        Assert.False(file.StartsWith(Path.GetFullPath(world.DataDir), StringComparison.Ordinal));
        // The added slash keeps a sibling whose name merely begins with the package directory's
        // name from counting as inside it.
        Assert.False(file.StartsWith(Path.GetFullPath(world.PackageDir) + "/", StringComparison.Ordinal));
        Assert.Equal(Path.GetDirectoryName(Path.GetFullPath(world.PackageDir)), Path.GetDirectoryName(file));
    }
}
