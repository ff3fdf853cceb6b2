/*
 * Checks that a device on version 1 reaches version 2 by fetching patches for the two large
 * changed bundles and whole files for the rest. Rig packages and publishes both versions into an
 * origin folder and sets up devices against it; the tests then damage the origin or the device,
 * run a pass, and compare the data directory with V2. What travelled is read from nginx's access
 * log, so the tests see real requests and body sizes. Versions are published in order, 1 before 2,
 * and a test skips before publishing if a server is unavailable.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>
/// Changed files travelling as patches: two versions packaged and published with patches by the
/// content tool into an origin served by nginx (and Varnish in front where caching matters), and
/// a device on version 1 updating to version 2.
/// </summary>
public sealed partial class PatchSyncTests
{
    /// <summary>
    /// The exact-match location covers files.txt alone. The patch list, files.txt.patches, gets no
    /// such header, so a cache in front may go on serving an old one, which the edge test relies
    /// on.
    /// </summary>
    private const string ManifestShortLived = """location = /assets/files.txt { add_header Cache-Control "no-cache"; }""";

    private static readonly Dictionary<string, byte[]> V1 = new()
    {
        ["HotBagTemporary"] = "bundle manifest v1"u8.ToArray(),
        ["tessinhot.dll"] = Seeded(1, 200_000),
        ["config.txt"] = "config v1"u8.ToArray(),
        ["bundles/ui.trove"] = Seeded(2, 1_500_000),
        ["bundles/map.trove"] = Seeded(3, 600_000),
    };

    /// <summary>
    /// Starts as a copy of V1 and reads its entries, so it must stay declared below V1: static
    /// initializers run in textual order. Four entries change, one is new, and tessinhot.dll
    /// carries over untouched.
    /// </summary>
    private static readonly Dictionary<string, byte[]> V2 = new(V1)
    {
        ["HotBagTemporary"] = "bundle manifest v2"u8.ToArray(),
        ["config.txt"] = "config v2"u8.ToArray(),
        ["bundles/ui.trove"] = Changed(V1["bundles/ui.trove"], at: 700_000, count: 15_000),
        ["bundles/map.trove"] = Changed(V1["bundles/map.trove"], at: 100, count: 12_000),
        ["bundles/new.trove"] = Seeded(4, 50_000),
    };

    /// <summary>
    /// The changed files expected to travel as patches. HotBagTemporary and config.txt change too,
    /// but are a few bytes long and come whole.
    /// </summary>
    private static readonly string[] Patched = ["bundles/ui.trove", "bundles/map.trove"];

    [SkippableFact]
    public void A_device_on_version_1_gets_version_2_by_patches_and_ends_byte_identical()
    {
        using var rig = new Rig(edge: false);
        Skip.If(rig.Unavailable is not null, rig.Unavailable);
        rig.Publish(1);
        string publishReport = rig.Publish(2);
        using var world = rig.Device(V1);

        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        // A pass that started again would show 103 and 104 twice.
        Assert.Equal([0, 103, 104, 105, 200], sync.Road);
        // Four changed files and one new one; the unchanged dll is not counted.
        Assert.Equal(5, sync.Info.maxcount);
        foreach (var (path, bytes) in V2) Assert.Equal(bytes, File.ReadAllBytes(world.DataFile(path)));
        Assert.True(publishReport.Contains("patches: 2 listed", StringComparison.Ordinal), publishReport);
        var sent = rig.SentBytes();
        foreach (string path in Patched)
        {
            // A whole file can be requested by its listed name or by its digest path, so both are
            // ruled out.
            Assert.DoesNotContain(sent, s => s.Url.StartsWith("/assets/" + path, StringComparison.Ordinal) || s.Url == "/assets/" + ResourceUrls.DigestPath(SyncWorld.Md5(V2[path])));
            // The patch's file name has the new file's digest first and the old one's second.
            Assert.Contains(sent, s => s.Url.Contains($"/{SyncWorld.Md5(V2[path])}.{SyncWorld.Md5(V1[path])}.zst", StringComparison.Ordinal));
        }
        // The two changed bundles cost about what changed in them; the bar counted those bytes.
        long fileBytes = sent.Where(s => !s.Url.Contains("files.txt", StringComparison.Ordinal)).Sum(s => s.Bytes);
        // 27,000 is the 15,000 and 12,000 bytes replaced in the two bundles, and 50,000 is
        // bundles/new.trove, random bytes that do not compress. The last 10,000 leaves room for
        // patch overhead, the small files and other requests. Whole bundles would add 2,100,000.
        Assert.InRange(fileBytes, 27_000 + 50_000, 27_000 + 50_000 + 10_000);
        Assert.Equal(1f, sync.Component.DownloadedFraction);
        // The total is made of the patch files' own sizes, not the sizes of the bundles they
        // produce.
        Assert.Equal(PatchBytes(rig, "bundles/ui.trove") + PatchBytes(rig, "bundles/map.trove") + WholeBytes("HotBagTemporary", "config.txt", "bundles/new.trove"),
            sync.Component.BytesToDownload);
        Assert.Empty(PartFiles(world));
    }

    [SkippableFact]
    public void Through_an_edge_that_holds_version_1s_patch_list_the_device_still_gets_the_patches()
    {
        using var rig = new Rig(edge: true);
        Skip.If(rig.Unavailable is not null, rig.Unavailable);
        rig.Publish(1);
        using (var warm = rig.Device(V1)) Assert.Equal(200, Run(warm).state);
        // Asking through the edge before version 2 is published leaves version 1's list in its
        // cache. Asked after the publish, the edge would have nothing old to serve.
        Assert.NotEmpty(rig.Edge!.Get("assets/files.txt.patches"));
        rig.Publish(2);

        using var world = rig.Device(V1);
        Assert.Equal(200, Run(world).state);

        foreach (var (path, bytes) in V2) Assert.Equal(bytes, File.ReadAllBytes(world.DataFile(path)));
        // A patch that is given up is logged with the words "comes whole".
        Assert.DoesNotContain(world.LogLines, l => l.Contains("whole", StringComparison.Ordinal));
        // The edge answered with version 1's list, so it was fetched once more past it.
        Assert.Contains(rig.SentBytes(), s => s.Url.StartsWith("/assets/files.txt.patches?t=", StringComparison.Ordinal));
        // This log is the origin's, behind the edge. The edge has not held version 2's whole
        // bundles before, so a device asking for one would show up here.
        Assert.DoesNotContain(rig.SentBytes(), s => Patched.Any(p => s.Url.StartsWith("/assets/" + p, StringComparison.Ordinal) || s.Url == "/assets/" + ResourceUrls.DigestPath(SyncWorld.Md5(V2[p]))));
    }

    public static TheoryData<string> Faults => ["damaged patch", "patch missing on the server", "base no longer held", "past the memory bound"];

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void A_patch_that_cannot_be_used_brings_the_whole_file_in_the_same_pass(string fault)
    {
        using var rig = new Rig(edge: false);
        Skip.If(rig.Unavailable is not null, rig.Unavailable);
        rig.Publish(1);
        rig.Publish(2);
        // A copy, because one case replaces an entry and V1 is shared by the other tests and by
        // PatchBytes.
        var installed = new Dictionary<string, byte[]>(V1);
        string patchOfUi = Path.Combine(rig.OriginAssets, PatchList.PathFor(SyncWorld.Md5(V1["bundles/ui.trove"]), SyncWorld.Md5(V2["bundles/ui.trove"])));
        // Three faults are made here, on the origin or in the installed files. The fourth, "past
        // the memory bound", is a device setting passed to Device below.
        switch (fault)
        {
            case "damaged patch":
                byte[] patch = File.ReadAllBytes(patchOfUi);
                // Flipping all bits of one byte is sure to change it while the length stays right,
                // so the patch arrives complete and fails only when decoded.
                patch[patch.Length / 2] ^= 0xff;
                File.WriteAllBytes(patchOfUi, patch);
                break;
            case "patch missing on the server": File.Delete(patchOfUi); break;
            // The local manifest still says version 1, but the file is some other version.
            case "base no longer held": installed["bundles/ui.trove"] = Seeded(9, 1_500_000); break;
        }
        // With a bound of 1 MiB the 1,500,000-byte ui bundle, whose patch needs a 2 MiB window, is
        // refused, while the 600,000-byte map bundle still fits. Null leaves the packaged setting
        // alone.
        using var world = rig.Device(installed, fault == "past the memory bound" ? 1 : null);

        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        // The same road as a pass without faults: falling back to the whole file does not restart
        // the pass.
        Assert.Equal([0, 103, 104, 105, 200], sync.Road);
        foreach (var (path, bytes) in V2) Assert.Equal(bytes, File.ReadAllBytes(world.DataFile(path)));
        var sent = rig.SentBytes();
        // Whole files come under their digest-named paths, which the content tool lays out.
        string WholeUrl(string path) => "/assets/" + ResourceUrls.DigestPath(SyncWorld.Md5(V2[path]));
        Assert.Contains(sent, s => s.Url == WholeUrl("bundles/ui.trove") && s.Bytes == V2["bundles/ui.trove"].Length);
        // The bar counts what travelled: the patch for the other bundle, the whole file for this one.
        Assert.Equal(PatchBytes(rig, "bundles/map.trove") + WholeBytes("HotBagTemporary", "config.txt", "bundles/new.trove", "bundles/ui.trove"),
            sync.Component.BytesToDownload);
        // The other changed bundle still came as its patch.
        Assert.DoesNotContain(sent, s => s.Url.StartsWith("/assets/bundles/map.trove", StringComparison.Ordinal) || s.Url == WholeUrl("bundles/map.trove"));
        Assert.Empty(PartFiles(world));
        // The changed base has no expected text; the check below leaves that case out.
        string expectedLog = fault switch
        {
            "damaged patch" => "not applied: the patch does not decode",
            "patch missing on the server" => "did not come",
            "past the memory bound" => "bundles/ui.trove comes whole: its patch needs a window of 2 MiB, more than the 1 MiB allowed",
            _ => null!,
        };
        if (fault != "base no longer held") Assert.Contains(world.LogLines, l => l.Contains(expectedLog, StringComparison.Ordinal));
        if (fault == "patch missing on the server") Assert.Contains(world.LogLines, l => l.Contains("did not come", StringComparison.Ordinal) && l.Contains("404", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("signed by another key", "patch list signature does not verify")]
    [InlineData("of the earlier publish", "it names other manifest bytes")]
    public void A_patch_list_the_device_cannot_take_is_left_aside_and_changed_files_come_whole(string fault, string reason)
    {
        using var rig = new Rig(edge: false);
        Skip.If(rig.Unavailable is not null, rig.Unavailable);
        rig.Publish(1);
        string list = Path.Combine(rig.OriginAssets, PatchList.FileName);
        // Read before version 2 is published, since that publish replaces the list.
        byte[] listOfV1 = File.ReadAllBytes(list);
        rig.Publish(2);
        // The old list is put back as it was, signature and all, so only the manifest hash it
        // names can give it away.
        if (fault == "of the earlier publish") File.WriteAllBytes(list, listOfV1);
        else
        {
            using var other = ManifestSignature.CreateKey();
            // The content is kept and signed again with a fresh key, so nothing but the signature
            // is wrong.
            var genuine = PatchList.ReadUnchecked(File.ReadAllText(list))!;
            File.WriteAllText(list, new PatchList(genuine.ManifestSha256, genuine.Patches).Sign(other));
        }
        using var world = rig.Device(V1);

        Assert.Equal(200, Run(world).state);

        foreach (var (path, bytes) in V2) Assert.Equal(bytes, File.ReadAllBytes(world.DataFile(path)));
        Assert.Contains(world.LogLines, l => l.Contains("not used: " + reason, StringComparison.Ordinal));
        // The list is turned down before any patch is asked for, even though the patches
        // themselves are in the origin.
        Assert.DoesNotContain(rig.SentBytes(), s => s.Url.Contains("hotbag-patches/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs one updating pass to its end. RunToEnd also returns true for a pass that ends in
    /// failure, so callers must check the state.
    /// </summary>
    private static HotUpDateInfo Run(SyncWorld world)
    {
        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunToEnd());
        return sync.Info;
    }

    /// <summary>
    /// Reads the patch as it now lies in the origin, and throws if the file is gone, so it cannot
    /// be asked about a patch a test has deleted. PathFor takes the old digest first, then the new
    /// one.
    /// </summary>
    private static long PatchBytes(Rig rig, string path) =>
        new FileInfo(Path.Combine(rig.OriginAssets, PatchList.PathFor(SyncWorld.Md5(V1[path]), SyncWorld.Md5(V2[path])))).Length;

    private static long WholeBytes(params string[] paths) => paths.Sum(p => (long)V2[p].Length);

    /// <summary>
    /// The trailing star also finds names that go on after ".part".
    /// </summary>
    private static string[] PartFiles(SyncWorld world) => Directory.GetFiles(world.DataDir, "*.part*", SearchOption.AllDirectories);

    /// <summary>
    /// The same seed and length give the same bytes again; a different seed stands for unrelated
    /// content.
    /// </summary>
    private static byte[] Seeded(int seed, int length)
    {
        byte[] bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Overwrites exactly count bytes from at, so 700,000 and 15,000 touch offsets 700,000 to
    /// 714,999. The range must lie inside the array or AsSpan throws. The clone keeps V1's array
    /// intact, and random filler makes a patch carry about count bytes.
    /// </summary>
    private static byte[] Changed(byte[] old, int at, int count)
    {
        byte[] next = (byte[])old.Clone();
        RandomNumberGenerator.Fill(next.AsSpan(at, count));
        return next;
    }

    /// <summary>
    /// Captures URL, status and body bytes: "GET /assets/a.txt HTTP/1.1" 200 512 gives
    /// /assets/a.txt, 200 and 512. Other methods and protocol versions do not match and are dropped
    /// by SentBytes.
    /// </summary>
    [GeneratedRegex("\"GET (\\S+) HTTP/1\\.1\" (\\d+) (\\d+)")]
    private static partial Regex AccessLine();

    /// <summary>Two packaged versions published with patches into an origin folder that nginx serves, and Varnish in front of it when asked.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly TempDirectory _root = new();

        public Rig(bool edge)
        {
            Releases = new ContentReleases();
            Origin = new NginxServer(_root.Path, ManifestShortLived, logAccess: true);
            // The edge needs the origin's port, so nginx is created first.
            if (edge) Edge = new VarnishServer(Origin.Port);
        }

        public ContentReleases Releases { get; }
        public NginxServer Origin { get; }
        public VarnishServer? Edge { get; }
        /// <summary>
        /// Null when every server the rig needs can be used; otherwise the reason to skip, the
        /// origin's before the edge's.
        /// </summary>
        public string? Unavailable => Origin.Unavailable ?? Edge?.Unavailable;
        public string OriginAssets => Path.Combine(_root.Path, "assets");

        /// <summary>Packages and publishes a version with patches; returns what publish reported.</summary>
        public string Publish(int version)
        {
            Releases.Package(version, version == 1 ? V1 : V2);
            var published = ContentReleases.Pack("publish", Releases.ServerTree(version), _root.Path, "--key", Releases.PublicKey, "--patch-key", Releases.KeyPath);
            Assert.True(published.Code == 0, published.Error);
            // The report is read from the error stream, which carries it on success as well.
            return published.Error;
        }

        /// <summary>The requests the origin answered with 200 so far, with the body bytes it sent.</summary>
        public List<(string Url, long Bytes)> SentBytes() => File.ReadAllLines(Origin.AccessLogFile)
            .Select(l => AccessLine().Match(l)).Where(m => m.Success && m.Groups[2].Value == "200")
            .Select(m => (m.Groups[1].Value, long.Parse(m.Groups[3].Value))).ToList();

        /// <summary>A device with version 1's package and these files installed, syncing from the edge or the origin.</summary>
        public SyncWorld Device(IReadOnlyDictionary<string, byte[]> installed, int? patchWindowMiB = null)
        {
            var world = new SyncWorld();
            // Version 1's settings whatever has been published since, as on a device that still
            // has the old package. This property and ServerPath below are static, so devices are
            // set up and run one after another.
            BuildSettings.Current = BuildSettings.Load(Releases.BuildSettingsFile(1));
            if (patchWindowMiB is { } mib) BuildSettings.Current = BuildSettings.Current.With("patchWindowMiB", mib);
            world.Installed(installed.Select(f => (f.Key, f.Value)).ToArray());
            HotBagConfig.Run.ServerPath = (Edge?.Url ?? Origin.Url) + "assets/";
            return world;
        }

        public void Dispose()
        {
            // Taken down front to back: the edge before the origin it fetches from, and the folder
            // nginx serves last.
            Edge?.Dispose();
            Origin.Dispose();
            Releases.Dispose();
            _root.Dispose();
        }
    }
}
