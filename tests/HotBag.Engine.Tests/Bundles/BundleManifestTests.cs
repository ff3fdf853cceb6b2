/*
 * Checks what a bundle manifest answers about which bundle needs which, and that it survives being
 * written and read. Sample gives direct dependencies only, so the full lists have to come from
 * following them. The same data is then carried through a bundle, and malformed JSON has to end in
 * a FormatException.
 */
using HotBag.Engine;
using static HotBag.Engine.Tests.Bundles.BundleTestKit;

namespace HotBag.Engine.Tests.Bundles;

public class BundleManifestTests
{
    private static BundleManifest Sample() => BundleManifest.FromDirectDependencies(new Dictionary<string, string[]>
    {
        ["game"] = new[] { "ui", "fx" },
        ["ui"] = new[] { "font", "game" },   // a cycle back to game
        ["fx"] = Array.Empty<string>(),
        ["font"] = Array.Empty<string>(),
        ["ui.hd"] = new[] { "font" },
        ["ui.sd"] = Array.Empty<string>(),
    });

    /// <summary>
    /// From "ui" the direct names are font and game; game adds fx and leads back to ui, which is
    /// left out, giving "font,fx,game". Results are sorted, a ".trove" ending is ignored, and an
    /// unknown name gives an empty list instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("game", "fx,ui", "font,fx,ui")]
    [InlineData("ui", "font,game", "font,fx,game")]
    [InlineData("ui.trove", "font,game", "font,fx,game")]
    [InlineData("fx", "", "")]
    [InlineData("unknown", "", "")]
    public void Dependencies_follow_references_through_cycles_without_naming_the_bundle_itself(string bundle, string direct, string all)
    {
        var manifest = Sample();
        Assert.Equal(Split(direct), manifest.GetDirectDependencies(bundle));
        Assert.Equal(Split(all), manifest.GetAllDependencies(bundle));
    }

    [Fact]
    public void The_manifest_travels_in_a_bundle_under_its_fixed_name()
    {
        var writer = new BundleWriter(UniqueName("manifest"));
        writer.Add(AssetKind.Manifest, BundleManifest.ObjectName, "manifest.json", Sample().ToJson());
        var read = Bundle.LoadFromMemory(writer.ToBytes())!.Load<BundleManifest>(BundleManifest.ObjectName)!;

        Assert.Equal(new[] { "ui.hd", "ui.sd" }, read.GetAllBundlesWithVariant());
        Assert.Equal(Sample().GetAllBundles(), read.GetAllBundles());
        foreach (var name in read.GetAllBundles())
            Assert.Equal(Sample().GetAllDependencies(name), read.GetAllDependencies(name));
        // Equal text after the round trip means that writing a manifest that was read gives the
        // same JSON again.
        Assert.Equal(Sample().ToJson(), read.ToJson());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"bundles": {"a": {"direct": [1], "all": []}}}""")]
    [InlineData("""{"bundles": {"a": {"direct": []}}}""")]
    [InlineData("""[]""")]
    public void A_malformed_manifest_is_a_format_error(string json)
    {
        Assert.Throws<FormatException>(() => BundleManifest.FromJson(Utf8(json)));
    }

    /// <summary>
    /// Splitting "" would give one empty name, not an empty list, so that case is handled first.
    /// </summary>
    private static string[] Split(string names) => names.Length == 0 ? Array.Empty<string>() : names.Split(',');
}
