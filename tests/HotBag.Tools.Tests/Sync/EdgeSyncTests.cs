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
    /// <summary>The manifest pair revalidated, every other file kept by caches for a day.</summary>
    private const string DayLong = """
        location ~ ^/assets/files\.txt(\.release)?$ { add_header Cache-Control "no-cache"; }
        location /assets/ { add_header Cache-Control "max-age=86400"; }
        """;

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

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_publish_landing_during_the_pass_restarts_it_and_the_device_ends_on_the_new_version(bool digestNamed)
    {
        using var rig = new Rig();
        rig.Releases.Package(1, V1);
        rig.Releases.Package(2, V2);
        if (!digestNamed) rig.Releases.WithoutDigestNames(1, 2);
        rig.Publish(1, package: false);
        Skip.If(rig.Unavailable is not null, rig.Unavailable);
        using var world = rig.Device(V1.Where(f => f.Key != "bundles/config.trove" && f.Key != "bundles/ui.trove").ToDictionary());
        var sync = world.NewSync().Start(update: true);
        // The manifest pair of version 1 has left the origin; its two downloads are not asked for
        // yet, since the up-to-date check between them takes at least one more frame.
        Assert.True(sync.RunUntil(() => rig.Origin.AccessLog.Any(l => l.Contains("files.txt.release", StringComparison.Ordinal))));
        Assert.DoesNotContain(rig.Origin.AccessLog, l => l.Contains(".trove", StringComparison.Ordinal));

        rig.Publish(2, package: false);
        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        if (digestNamed)
        {
            // Version 1's digest-named files stay at the origin, and only ever hold version 1's
            // bytes: the pass completes on the manifest it read; the next one takes version 2.
            Assert.Equal([0, 103, 104, 105, 200], sync.Road);
            foreach (var (path, bytes) in V1) Assert.Equal(bytes, File.ReadAllBytes(world.DataFile(path)));
            return;
        }
        Assert.Equal([0, 103, 104, 103, 104, 105, 200], sync.Road);
        foreach (var (path, bytes) in V2) Assert.Equal(bytes, File.ReadAllBytes(world.DataFile(path)));
    }

    /// <summary>
    /// A revert A→B→A behind an edge that keeps files for a day: a device that asked for A's URL
    /// while the origin already held B left B's bytes cached under it. A tree without the
    /// digest-named layout then strands every device unless the retry past caches is turned on;
    /// with the layout the device never asks that URL.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, false, 999)]
    [InlineData(false, true, 200)]
    [InlineData(true, false, 200)]
    public void A_revert_behind_an_edge_that_keeps_files_for_a_day_converges(bool digestNamed, bool retries, int outcome)
    {
        using var rig = new Rig(DayLong);
        var v3 = new Dictionary<string, byte[]>(V2) { ["bundles/config.trove"] = V1["bundles/config.trove"] };
        rig.Releases.Package(1, V1);
        rig.Releases.Package(2, V2);
        rig.Releases.Package(3, v3);
        if (!digestNamed) rig.Releases.WithoutDigestNames(1, 2, 3);
        rig.Publish(1, package: false);
        rig.Publish(2, package: false);
        Skip.If(rig.Unavailable is not null, rig.Unavailable);
        // A device that read version 1's manifest asks for A's URL after version 2 is out.
        string urlOfA = "assets/bundles/config.trove?v=" + SyncWorld.Md5(V1["bundles/config.trove"]);
        Assert.Equal(V2["bundles/config.trove"], rig.Edge.Get(urlOfA));
        rig.Publish(3, package: false);
        Assert.Equal(V2["bundles/config.trove"], rig.Edge.Get(urlOfA));

        using var world = rig.Device(V2, retries);
        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunToEnd());

        Assert.Equal(outcome, sync.Info.state);
        if (outcome == 999)
        {
            Assert.Equal(rig.Edge.Url + "assets/bundles/config.trove", sync.Info.err);
            return;
        }
        foreach (var (path, bytes) in v3) Assert.Equal(bytes, File.ReadAllBytes(world.DataFile(path)));
        Assert.Equal(!digestNamed, world.LogLines.Any(l => l.Contains("fetching it once more past any cache", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A mirror that uploads the manifest before a new file: the edge caches the file's 404 (Varnish
    /// does by default) and keeps answering it after the file has arrived.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, 999)]
    [InlineData(true, 200)]
    public void A_cached_404_converges_once_the_file_is_there(bool retries, int outcome)
    {
        using var rig = new Rig(DayLong);
        rig.Publish(1);
        rig.Publish(2);
        Skip.If(rig.Unavailable is not null, rig.Unavailable);
        string monster = rig.OriginFile("assets/bundles/monster.trove");
        string monsterNamed = rig.OriginFile("assets/" + ResourceUrls.DigestPath(SyncWorld.Md5(V2["bundles/monster.trove"])));
        byte[] held = File.ReadAllBytes(monster);
        File.Delete(monster);
        File.Delete(monsterNamed);
        using (var early = rig.Device(V1, retries)) Assert.Equal(999, Run(early).state);

        File.WriteAllBytes(monster, held);
        File.WriteAllBytes(monsterNamed, held);
        using var world = rig.Device(V1, retries);
        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunToEnd());

        Assert.Equal(outcome, sync.Info.state);
        if (outcome == 200) foreach (var (path, bytes) in V2) Assert.Equal(bytes, File.ReadAllBytes(world.DataFile(path)));
        else Assert.Contains(world.LogLines, l => l.Contains("404", StringComparison.Ordinal) && l.Contains(ResourceUrls.DigestFolder, StringComparison.Ordinal));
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
        HotBagConfig.Run.ServerPath = oldHost.Url + "assets/";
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

    /// <summary>
    /// A dead first root, then a burst of 503s from an injector in front of the edge: with retries
    /// and further roots on, the pass moves to the second root, waits the burst out and completes.
    /// </summary>
    [SkippableFact]
    public void A_dead_first_root_and_a_503_burst_in_front_of_the_edge_are_waited_out()
    {
        using var rig = new Rig(DayLong);
        rig.Publish(1);
        rig.Publish(2);
        Skip.If(rig.Unavailable is not null, rig.Unavailable);
        // The first request for each path, the manifest pair's and every file's, is answered 503.
        var seen = new System.Collections.Concurrent.ConcurrentDictionary<string, bool>();
        using var injector = new FaultProxy(rig.Edge.Port, target => seen.TryAdd(target.Split('?')[0], true) ? ProxyFault.Unavailable : ProxyFault.None, TimeSpan.Zero);
        using var world = rig.Device(V1, retries: true);
        BuildSettings.Current = BuildSettings.Current.With("moreResourceRoots", System.Text.Json.Nodes.JsonValue.Create(true)).With("downloadsInFlight", 4);
        int nobody = LoopbackPort.Free();
        HotBagConfig.Run.ServerPath = $"http://127.0.0.1:{nobody}/assets/";
        HotBagConfig.Run.FallbackServerPaths = [injector.Url + "assets/"];
        try
        {
            var sync = world.NewSync().Start(update: true);
            Assert.True(sync.RunToEnd());

            Assert.Equal(200, sync.Info.state);
            foreach (var (path, bytes) in V2) Assert.Equal(bytes, File.ReadAllBytes(world.DataFile(path)));
            // The pair, the patch list (optional: without it files come whole) and version 2's three new or changed files.
            Assert.Equal(2 + 1 + 3, injector.Count(ProxyFault.Unavailable));
            // Each 503 of the pair and the files said "Retry-After: 1", longer than a first back-off (half a second to one): it is waited out.
            var waits = world.LogLines.Where(l => l.Contains(injector.Url, StringComparison.Ordinal) && l.Contains("trying again in", StringComparison.Ordinal)).ToList();
            Assert.Equal(5, waits.Count);
            Assert.All(waits, l => Assert.Contains("trying again in 1 s", l));
            Assert.Contains(world.LogLines, l => l.Contains("the pass moves to " + injector.Url, StringComparison.Ordinal));
        }
        finally { HotBagConfig.Run.FallbackServerPaths = []; }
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

        public Rig(string originRules = ManifestShortLived)
        {
            Releases = new ContentReleases();
            Origin = new NginxServer(_root.Path, originRules, logAccess: true);
            Edge = new VarnishServer(Origin.Port);
        }

        public ContentReleases Releases { get; }
        public NginxServer Origin { get; }
        public VarnishServer Edge { get; }
        public string? Unavailable => Origin.Unavailable ?? Edge.Unavailable;
        public string OriginFile(string relative) => Path.Combine(_root.Path, relative);

        /// <summary>Packages a version (unless done already) and publishes it to the origin with the content tool.</summary>
        public void Publish(int version, bool package = true)
        {
            if (package) Releases.Package(version, version == 1 ? V1 : V2);
            Assert.True(File.Exists(Path.Combine(Releases.Assets(version), "files.txt")), $"version {version} is not packaged");
            var published = ContentReleases.Pack("publish", Releases.ServerTree(version), _root.Path, "--key", Releases.PublicKey);
            Assert.True(published.Code == 0, published.Error);
        }

        /// <summary>A device with version 1's package (its key and content version) and these files installed, syncing through the edge.</summary>
        public SyncWorld Device(IReadOnlyDictionary<string, byte[]>? installed, bool retries = false)
        {
            var world = new SyncWorld();
            var settings = BuildSettings.Load(Releases.BuildSettingsFile(1));
            BuildSettings.Current = retries ? settings.With("retries", new System.Text.Json.Nodes.JsonObject()) : settings;
            world.Installed(installed?.Select(f => (f.Key, f.Value)).ToArray() ?? []);
            HotBagConfig.Run.ServerPath = Edge.Url + "assets/";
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
