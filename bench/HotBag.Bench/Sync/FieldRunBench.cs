using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using HotBag.Bench.Report;
using HotBag.Engine;

namespace HotBag.Bench.Sync;

/// <summary>
/// A field run: 200 devices (sync components on one engine loop, as in <see cref="EdgeCrowdBench"/>)
/// behind a fault injector (dropped connections, bodies cut short, stalls, 503 bursts) in front of
/// Varnish (grace, 404s kept 20 s) in front of nginx (files kept a day, the manifest pair
/// revalidated), with a dead first resource root, across three publishes: version 2, then
/// version 3, which reverts files to version 1's bytes (A→B→A) and whose one new file reaches the
/// origin 20 s after its manifest, as a mirror may upload it. Version 2 goes out as the first file
/// is asked for (<see cref="FaultPlan"/>), so devices still on version 1's manifest ask for its
/// files after the origin holds version 2's. Half the devices start empty, half on
/// version 1. A device that fails a pass starts again a second later, as a player would (at most
/// 12 failed passes), and after a complete one once the next publish is out. Three rows: the digest-named tree with retries and further
/// roots on; the same settings on a tree without the layout; the settings absent (one root, the
/// live one, nothing retried) on a tree without the layout. Results go to "field.json".
/// </summary>
public static class FieldRunBench
{
    private const int Devices = 200, StartedPerFrame = 10, PassesAtMost = 12;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5), Stall = TimeSpan.FromSeconds(60), LateFile = TimeSpan.FromSeconds(20);
    private const string Origin = """
        location ~ ^/assets/files\.txt(\.release|\.sig)?$ { add_header Cache-Control "no-cache"; }
        location /assets/ { add_header Cache-Control "max-age=86400"; }
        """;
    private const string Edge = """
        sub vcl_backend_response {
            set beresp.grace = 1h;
            if (beresp.status == 404) { set beresp.ttl = 20s; }
        }
        """;

    public static int Run(IReadOnlyList<string> args)
    {
        string root = args.Count > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "hotbag-field-run");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        Directory.CreateDirectory(root);
        var v1 = Content(null, 1);
        var v2 = Content(v1, 2);
        var v3 = Revert(v1, v2);
        string key = Path.Combine(root, "sign.pem");
        EdgeCrowdBench.Pack("keygen", key);
        string settingsFile = EdgeCrowdBench.PackageVersion(root, key, 1, v1);
        EdgeCrowdBench.PackageVersion(root, key, 2, v2);
        EdgeCrowdBench.PackageVersion(root, key, 3, v3);
        Log.SetSinks();
        Platform.Current = RuntimePlatform.LinuxPlayer;
        var packaged = BuildSettings.Load(settingsFile);
        var on = packaged.With("downloadsInFlight", 4).With("retries", new JsonObject()).With("moreResourceRoots", JsonValue.Create(true));
        var off = packaged.With("downloadsInFlight", 4);

        var rows = new List<(string Name, Row Row)>();
        rows.Add(("named", Field(root, "named", [v1, v2, v3], on, deadFirstRoot: true)));
        foreach (int version in new[] { 1, 2, 3 }) WithoutDigestNames(root, key, version);
        rows.Add(("query", Field(root, "query", [v1, v2, v3], on, deadFirstRoot: true)));
        rows.Add(("plain", Field(root, "plain", [v1, v2, v3], off, deadFirstRoot: false)));

        var result = new ResultFile { Name = "field", Load = [ResultFile.LoadAverage()] };
        result.Values["devices"] = Devices;
        foreach (var (name, row) in rows)
            foreach (var (figure, value) in row.Figures().Where(f => !double.IsNaN(f.Item2))) result.Values[$"{name}.{figure}"] = value;
        result.Save();
        Directory.Delete(root, true);
        return rows[0].Row.OnNewest == Devices && rows[0].Row.Corrupt == 0 && rows[1].Row.OnNewest == Devices ? 0 : 1;
    }

    /// <summary>One row: a fresh origin, edge and fault injector, version 1 published, 200 devices, versions 2 and 3 published while they run.</summary>
    private static Row Field(string root, string name, IReadOnlyList<Dictionary<string, byte[]>> versions, BuildSettings settings, bool deadFirstRoot)
    {
        string origin = Path.Combine(root, name + "-origin");
        Directory.CreateDirectory(origin);
        Publish(root, origin, 1);
        using var nginx = new NginxServer(origin, Origin, logAccess: true);
        using var edge = new VarnishServer(nginx.Port, Edge);
        if ((nginx.Unavailable ?? edge.Unavailable) is { } why) throw new InvalidOperationException($"field: {why}");
        var faults = new FaultPlan(() => Publish(root, origin, 2));
        using var proxy = new FaultProxy(edge.Port, faults.Next, Stall);
        BuildSettings.Current = settings;
        string live = proxy.Url + "assets/";
        HotBagConfig.ServerPath = deadFirstRoot ? $"http://127.0.0.1:{LoopbackPort.Free()}/assets/" : live;
        HotBagConfig.FallbackServerPaths = deadFirstRoot ? [live] : [];

        var newest = File.ReadAllBytes(Path.Combine(root, "out3", "server", "assets", "files.txt"));
        var devices = Enumerable.Range(0, Devices).Select(i => new Device(Path.Combine(root, $"{name}{i:000}", "hotbag"))).ToList();
        for (int i = 0; i < devices.Count; i++) EdgeCrowdBench.Install(devices[i].Data, i % 2 == 0 ? null : versions[0]);

        using var log = new LogCapture();
        using var loop = new EngineLoop(new HeadlessBackend());
        var watch = Stopwatch.StartNew();
        int started = 0, stage = 1;
        bool lastManifestOut = false;
        Task publishing = Task.CompletedTask;
        loop.FrameEnded += l =>
        {
            double now = watch.Elapsed.TotalSeconds;
            // Devices see version 3 once its manifest is out, before its late file is.
            int seen = stage == 3 && !Volatile.Read(ref lastManifestOut) ? 2 : stage;
            for (int i = 0; i < StartedPerFrame && started < devices.Count; i++) devices[started++].Start(now, seen);
            foreach (var device in devices.Take(started)) device.Tick(now, seen, newest);
            // Version 2 goes out as the first file is asked for (the injector publishes it); version 3 once half
            // the devices have finished a pass after that.
            if (stage == 1 && faults.Published)
            {
                stage = 2;
                devices.ForEach(d => d.PassesAtPublish = d.Passes);
            }
            else if (publishing.IsCompleted && stage == 2 && devices.Count(d => d.Passes > d.PassesAtPublish) >= Devices / 2)
            {
                stage = 3;
                publishing = Task.Run(() => PublishAsMirror(root, origin, versions[2], versions[1], () => Volatile.Write(ref lastManifestOut, true)));
            }
            if (devices.All(d => d.Settled) || watch.Elapsed > Limit) l.Quit();
        };
        loop.Run();
        publishing.Wait();
        HotBagConfig.FallbackServerPaths = [];
        return new Row(
            OnNewest: devices.Count(d => d.Manifest().AsSpan().SequenceEqual(newest)),
            Corrupt: devices.Sum(d => d.CorruptFiles(DigestsByPath(versions))),
            Passes: devices.Sum(d => d.Passes),
            FailedPasses: devices.Sum(d => d.FailedPasses),
            LongestPass: devices.Max(d => d.LongestPass),
            LongestToNewest: devices.Where(d => d.DoneAt is not null).Select(d => d.DoneAt!.Value - d.StartedAt).DefaultIfEmpty(double.NaN).Max(),
            OriginRequests: nginx.AccessLog.Count,
            Retries: log.All.Count(l => l.Contains("trying again in", StringComparison.Ordinal)),
            PastCaches: log.All.Count(l => l.Contains("once more past any cache", StringComparison.Ordinal)),
            RootMoves: log.All.Count(l => l.Contains("the pass moves to", StringComparison.Ordinal)),
            Restarts: log.All.Count(l => l.Contains("the pass starts again", StringComparison.Ordinal)),
            Faults: [proxy.Count(ProxyFault.Drop), proxy.Count(ProxyFault.CutMidBody), proxy.Count(ProxyFault.Stall), proxy.Count(ProxyFault.Unavailable)],
            Seconds: watch.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Which requests the injector breaks: a 503 burst for the first of every 6 seconds, and
    /// otherwise, at random (a fixed seed), 2% dropped, 1% cut mid-body and 0.5% stalled. The
    /// first request for a file publishes version 2 before it goes on, and holds every other file
    /// request until that is done: each device that read version 1's manifest asks for its files
    /// from an origin that holds version 2's, as one that read it just before a publish does.
    /// </summary>
    private sealed class FaultPlan(Action publish)
    {
        private readonly Random _random = new(24);
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly object _publishing = new();
        private volatile bool _published;

        public bool Published => _published;

        public ProxyFault Next(string target)
        {
            if (!_published && !target.Contains("files.txt", StringComparison.Ordinal))
                lock (_publishing)
                {
                    if (!_published) publish();
                    _published = true;
                }
            if (_clock.Elapsed.TotalSeconds % 6 < 1) return ProxyFault.Unavailable;
            double roll;
            lock (_random) roll = _random.NextDouble();
            return roll switch { < 0.02 => ProxyFault.Drop, < 0.03 => ProxyFault.CutMidBody, < 0.035 => ProxyFault.Stall, _ => ProxyFault.None };
        }
    }

    /// <summary>
    /// One device: its data directory and the passes it has run. After a failed pass it starts
    /// again a second later (at most <see cref="PassesAtMost"/> failed passes: then it counts as
    /// stranded); after a complete one, a second after the next publish has gone out.
    /// </summary>
    private sealed class Device(string data)
    {
        private HotUpDate? _sync;
        private double _passStarted, _nextStart;
        private int _stageSeen;

        public string Data { get; } = data;
        public int Passes { get; private set; }
        public int PassesAtPublish { get; set; }
        public int FailedPasses { get; private set; }
        public double StartedAt { get; private set; }
        public double LongestPass { get; private set; }
        public double? DoneAt { get; private set; }
        public bool Settled => DoneAt is not null || (_sync is null && FailedPasses >= PassesAtMost);

        public void Start(double now, int stage)
        {
            StartedAt = now;
            Begin(now, stage);
        }

        /// <param name="stage">Publishes out so far (1 to 3), counting the last only once it has fully arrived.</param>
        public void Tick(double now, int stage, byte[] newest)
        {
            if (Settled) return;
            if (_sync is null)
            {
                if (now >= _nextStart && stage > _stageSeen) Begin(now, stage);
                return;
            }
            if (_sync.info.state is not (200 or 999)) return;
            Passes++;
            LongestPass = Math.Max(LongestPass, now - _passStarted);
            bool failed = _sync.info.state != 200;
            _sync = null;
            _nextStart = now + 1;
            if (failed)
            {
                FailedPasses++;
                _stageSeen = 0;  // try again whatever is out
            }
            else if (stage == 3 && Manifest().AsSpan().SequenceEqual(newest)) DoneAt = now;
            else if (stage == 3) _stageSeen = 0;  // completed on a manifest read before the last publish was out
        }

        private void Begin(double now, int stage)
        {
            _stageSeen = stage;
            Platform.PersistentDataPath = Path.GetDirectoryName(Data)!;
            _passStarted = now;
            _sync = new SceneObject("device").AddComponent<HotUpDate>();
            _sync.HotStart(null, hotupdate: true);
        }

        public byte[] Manifest() => File.Exists(Path.Combine(Data, "files.txt")) ? File.ReadAllBytes(Path.Combine(Data, "files.txt")) : [];

        /// <summary>
        /// Files under a name some version lists whose bytes are no version's bytes for it (a torn or
        /// mixed body). A file missing, or of another version than the device's manifest after a
        /// failed pass, is not corrupt: the next pass fetches it.
        /// </summary>
        public int CorruptFiles(IReadOnlyDictionary<string, HashSet<string>> digests) => digests.Count(listed =>
            File.Exists(Path.Combine(Data, listed.Key))
            && !listed.Value.Contains(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(Data, listed.Key))))));
    }

    private sealed record Row(int OnNewest, int Corrupt, int Passes, int FailedPasses, double LongestPass, double LongestToNewest,
        int OriginRequests, int Retries, int PastCaches, int RootMoves, int Restarts, int[] Faults, double Seconds)
    {
        public IEnumerable<(string, double)> Figures() =>
        [
            ("onNewest", OnNewest), ("corrupt", Corrupt), ("passes", Passes), ("failedPasses", FailedPasses),
            ("longestPass", LongestPass), ("longestToNewest", LongestToNewest), ("originRequests", OriginRequests),
            ("retries", Retries), ("pastCaches", PastCaches), ("rootMoves", RootMoves), ("restarts", Restarts),
            ("dropped", Faults[0]), ("cut", Faults[1]), ("stalled", Faults[2]), ("unavailable", Faults[3]), ("seconds", Seconds),
        ];
    }

    /// <summary>Every digest each path has in some version.</summary>
    private static Dictionary<string, HashSet<string>> DigestsByPath(IEnumerable<Dictionary<string, byte[]>> versions)
    {
        var digests = new Dictionary<string, HashSet<string>>();
        foreach (var version in versions)
            foreach (var (path, bytes) in version)
                (digests.TryGetValue(path, out var set) ? set : digests[path] = []).Add(Convert.ToHexStringLower(MD5.HashData(bytes)));
        return digests;
    }

    private static void Publish(string root, string origin, int version) =>
        EdgeCrowdBench.Pack("publish", Path.Combine(root, "out" + version, "server"), origin, "--key", Path.Combine(root, "out1", "package", "buildsettings.json"));

    /// <summary>Version 3 as a mirror uploads it: everything but its new file, the manifest pair, and the new file 20 s later.</summary>
    private static void PublishAsMirror(string root, string origin, Dictionary<string, byte[]> v3, Dictionary<string, byte[]> v2, Action manifestOut)
    {
        string late = v3.Keys.Single(k => !v2.ContainsKey(k));
        string tree = Path.Combine(root, "out3", "server");
        var held = new List<(string Path, byte[] Bytes)>();
        foreach (string relative in new[] { late, ResourceUrlsPath(v3[late]) })
        {
            string file = Path.Combine(tree, "assets", relative);
            if (!File.Exists(file)) continue;
            held.Add((relative, File.ReadAllBytes(file)));
            File.Delete(file);
        }
        try
        {
            // The tree lacks the file its manifest lists: publish's check would refuse it, so the pair goes by hand, last.
            foreach (string file in Directory.EnumerateFiles(Path.Combine(tree, "assets"), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string relative = Path.GetRelativePath(tree, file);
                if (relative.StartsWith(Path.Combine("assets", "files.txt"), StringComparison.Ordinal)) continue;
                Place(file, Path.Combine(origin, relative));
            }
            foreach (string last in new[] { "files.txt.release", "files.txt.sig", "files.txt" })
                if (File.Exists(Path.Combine(tree, "assets", last))) Place(Path.Combine(tree, "assets", last), Path.Combine(origin, "assets", last));
            manifestOut();
            Thread.Sleep(LateFile);  // the mirror's upload of the last file, on the publishing thread
            foreach (var (relative, bytes) in held)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(origin, "assets", relative))!);
                File.WriteAllBytes(Path.Combine(origin, "assets", relative), bytes);
            }
        }
        finally
        {
            foreach (var (relative, bytes) in held) File.WriteAllBytes(Path.Combine(tree, "assets", relative), bytes);
        }
    }

    private static string ResourceUrlsPath(byte[] bytes) => ResourceUrls.DigestPath(Convert.ToHexStringLower(MD5.HashData(bytes)))!;

    private static void Place(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        string beside = to + ".publishing";
        File.Copy(from, beside, overwrite: true);
        File.Move(beside, to, overwrite: true);
    }

    /// <summary>A tree as an older content tool made it: no digest-named copies, the record signed again without the layout.</summary>
    private static void WithoutDigestNames(string root, string key, int version)
    {
        string assets = Path.Combine(root, "out" + version, "server", "assets");
        Directory.Delete(Path.Combine(assets, ResourceUrls.DigestFolder), recursive: true);
        EdgeCrowdBench.Pack("sign", assets, "--key", key, "--version", version.ToString());
    }

    /// <summary>Version 1: a module, a 3 MiB bundle and 60 small bundles; version 2 changes the module, the large one and 20 small ones.</summary>
    private static Dictionary<string, byte[]> Content(Dictionary<string, byte[]>? from, int version)
    {
        if (from is null)
        {
            var v1 = Enumerable.Range(0, 60).ToDictionary(i => $"bundles/b{i:00}.trove", _ => RandomNumberGenerator.GetBytes(32 * 1024));
            v1["tessinhot.dll"] = RandomNumberGenerator.GetBytes(512 * 1024);
            v1["bundles/world.trove"] = RandomNumberGenerator.GetBytes(3 << 20);
            return v1;
        }
        var next = new Dictionary<string, byte[]>(from) { ["tessinhot.dll"] = RandomNumberGenerator.GetBytes(512 * 1024), ["bundles/world.trove"] = RandomNumberGenerator.GetBytes(3 << 20) };
        for (int i = 0; i < 20; i++) next[$"bundles/b{i * 3:00}.trove"] = RandomNumberGenerator.GetBytes(32 * 1024);
        return next;
    }

    /// <summary>Version 3: the module and the changed small bundles back to version 1's bytes (A→B→A), and one new file.</summary>
    private static Dictionary<string, byte[]> Revert(Dictionary<string, byte[]> v1, Dictionary<string, byte[]> v2)
    {
        var v3 = new Dictionary<string, byte[]>(v2) { ["tessinhot.dll"] = v1["tessinhot.dll"], ["bundles/late.trove"] = RandomNumberGenerator.GetBytes(48 * 1024) };
        for (int i = 0; i < 20; i++) v3[$"bundles/b{i * 3:00}.trove"] = v1[$"bundles/b{i * 3:00}.trove"];
        return v3;
    }
}
