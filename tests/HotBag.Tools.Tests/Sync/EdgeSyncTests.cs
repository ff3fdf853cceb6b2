using System.Security.Cryptography;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>
/// Devices syncing through a caching edge (Varnish) in front of an origin (nginx) that serves
/// what <c>hotbag-pack publish</c> placed. The origin is set up as the README advises: files.txt
/// must be revalidated, everything else may be cached (here for the edge's default two minutes).
/// </summary>
public sealed class EdgeSyncTests
{
    private const string ManifestShortLived = """location = /assets/files.txt { add_header Cache-Control "no-cache"; }""";

    private static readonly Dictionary<string, byte[]> V1 = new()
    {
        ["HotBagTemporary"] = "bundle manifest v1"u8.ToArray(),
        ["tessinhot.dll"] = RandomNumberGenerator.GetBytes(200_000),
        ["bundles/config.trove"] = "config v1"u8.ToArray(),
        ["bundles/ui.trove"] = RandomNumberGenerator.GetBytes(1 << 20),
    };

    private static readonly Dictionary<string, byte[]> V2 = new(V1)
    {
        ["bundles/config.trove"] = "config v2"u8.ToArray(),
        ["bundles/ui.trove"] = RandomNumberGenerator.GetBytes(1 << 20),
        ["bundles/monster.trove"] = "a new monster"u8.ToArray(),
    };

    [SkippableFact]
    public void Devices_on_version_1_reach_version_2_through_an_edge_that_holds_version_1()
    {
        using var rig = new Rig();
        rig.Publish(1);
        Skip.If(rig.Unavailable is not null, rig.Unavailable);

        // Warm the edge: a device syncs version 1 through it, and an older shell fetches plain URLs.
        using (var warm = rig.Device(installed: null)) Assert.Equal(200, Run(warm).state);
        Assert.Equal(V1["bundles/config.trove"], rig.Edge.Get("assets/bundles/config.trove"));
        rig.Publish(2);
        // The edge still answers a URL that names no version with the old bytes.
        Assert.Equal(V1["bundles/config.trove"], rig.Edge.Get("assets/bundles/config.trove"));

        for (int device = 0; device < 3; device++)
        {
            using var world = rig.Device(V1);
            var sync = world.NewSync().Start(update: true);
            Assert.True(sync.RunToEnd());
            Assert.Equal([0, 103, 104, 105, 200], sync.Road);
            foreach (var (path, bytes) in V2) Assert.Equal(bytes, File.ReadAllBytes(world.DataFile(path)));
            // The edge kept version 1's release record, so the pair was fetched again past it.
            Assert.Contains(world.LogLines, l => l.Contains("again past any cache", StringComparison.Ordinal));
        }
    }

    [SkippableFact]
    public void A_publish_landing_during_the_pass_restarts_it_and_the_device_ends_on_the_new_version()
    {
        using var rig = new Rig();
        rig.Publish(1);
        Skip.If(rig.Unavailable is not null, rig.Unavailable);
        using var world = rig.Device(V1.Where(f => f.Key != "bundles/config.trove" && f.Key != "bundles/ui.trove").ToDictionary());
        var sync = world.NewSync().Start(update: true);
        // The manifest pair of version 1 has left the origin; its two downloads are not asked for
        // yet, since the up-to-date check between them takes at least one more frame.
        Assert.True(sync.RunUntil(() => rig.Origin.AccessLog.Any(l => l.Contains("files.txt.release", StringComparison.Ordinal))));
        Assert.DoesNotContain(rig.Origin.AccessLog, l => l.Contains(".trove", StringComparison.Ordinal));

        rig.Publish(2);
        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        Assert.Equal([0, 103, 104, 103, 104, 105, 200], sync.Road);
        foreach (var (path, bytes) in V2) Assert.Equal(bytes, File.ReadAllBytes(world.DataFile(path)));
    }

    [SkippableFact]
    public void An_older_signed_manifest_served_to_a_device_on_a_newer_version_is_refused()
    {
        using var rig = new Rig();
        rig.Releases.Package(1, V1);
        rig.Publish(2);
        Skip.If(rig.Unavailable is not null, rig.Unavailable);
        using var world = rig.Device(V1);
        Assert.Equal(200, Run(world).state);

        // Someone on the path points the device at a host serving version 1's tree as it was signed.
        using var oldHost = new NginxServer(rig.Releases.ServerTree(1));
        HotBagConfig.ServerPath = oldHost.Url + "assets/";
        var refused = Run(world);

        Assert.Equal(999, refused.state);
        Assert.EndsWith("manifest version 1 is older than version 2 that this device has accepted; refused as a rollback", refused.err);
        foreach (var (path, bytes) in V2) Assert.Equal(bytes, File.ReadAllBytes(world.DataFile(path)));
    }

    [SkippableFact]
    public void A_manifest_that_starts_with_a_byte_order_mark_syncs_through_the_edge()
    {
        using var rig = new Rig();
        string assets = rig.Releases.Assets(1);
        rig.Releases.Package(1, V1);
        File.WriteAllBytes(Path.Combine(assets, "files.txt"), [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(Path.Combine(assets, "files.txt"))]);
        Assert.Equal(0, ContentReleases.Pack("sign", assets, "--key", rig.Releases.KeyPath, "--version", "1").Code);
        rig.Publish(1, package: false);
        Skip.If(rig.Unavailable is not null, rig.Unavailable);

        using var device = rig.Device(installed: null);

        Assert.Equal(200, Run(device).state);
        Assert.Equal(V1["HotBagTemporary"], File.ReadAllBytes(device.DataFile("HotBagTemporary")));
        Assert.DoesNotContain(rig.Origin.AccessLog, l => l.Contains("%EF%BB%BF", StringComparison.OrdinalIgnoreCase));
    }

    private static HotUpDateInfo Run(SyncWorld world)
    {
        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunToEnd());
        return sync.Info;
    }

    /// <summary>Two packaged versions, an origin folder served by nginx and Varnish in front of it.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly TempDirectory _root = new();

        public Rig()
        {
            Releases = new ContentReleases();
            Origin = new NginxServer(_root.Path, ManifestShortLived, logAccess: true);
            Edge = new VarnishServer(Origin.Port);
        }

        public ContentReleases Releases { get; }
        public NginxServer Origin { get; }
        public VarnishServer Edge { get; }
        public string? Unavailable => Origin.Unavailable ?? Edge.Unavailable;

        /// <summary>Packages a version (unless done already) and publishes it to the origin with the content tool.</summary>
        public void Publish(int version, bool package = true)
        {
            if (package) Releases.Package(version, version == 1 ? V1 : V2);
            var published = ContentReleases.Pack("publish", Releases.ServerTree(version), _root.Path, "--key", Releases.PublicKey);
            Assert.True(published.Code == 0, published.Error);
        }

        /// <summary>A device with version 1's package (its key and content version) and these files installed, syncing through the edge.</summary>
        public SyncWorld Device(IReadOnlyDictionary<string, byte[]>? installed)
        {
            var world = new SyncWorld();
            BuildSettings.Current = BuildSettings.Load(Releases.BuildSettingsFile(1));
            world.Installed(installed?.Select(f => (f.Key, f.Value)).ToArray() ?? []);
            HotBagConfig.ServerPath = Edge.Url + "assets/";
            return world;
        }

        public void Dispose()
        {
            Edge.Dispose();
            Origin.Dispose();
            Releases.Dispose();
            _root.Dispose();
        }
    }
}
