using System.Diagnostics;
using System.Security.Cryptography;
using HotBag.Bench.Report;
using HotBag.Engine;
using HotBag.Pack.Cli;

namespace HotBag.Bench.Sync;

/// <summary>
/// Many devices through a caching edge while a new version goes out: Varnish in front of nginx,
/// version 1 on the origin (published with <c>hotbag-pack publish</c>) and warmed into the edge
/// by one device. Then 200 sync components, each with its own data directory holding version 1,
/// start a few per frame on one engine loop (their requests share the engine's web workers),
/// while version 2 is published into the origin's folder. Every device must end complete (200)
/// on version 1 or version 2 within the time limit; the origin's access log says how often it
/// served each changed file, the edge took the rest. Results go to "edge.json".
/// </summary>
public static class EdgeCrowdBench
{
    private const int Devices = 200, StartedPerFrame = 10, PublishAfterStarted = 60;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static int Run(IReadOnlyList<string> args)
    {
        string root = args.Count > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "hotbag-edge-bench");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        Directory.CreateDirectory(root);
        var v1 = Content(changedFrom: null);
        var v2 = Content(changedFrom: v1);
        string key = Path.Combine(root, "sign.pem");
        Pack("keygen", key);
        string publicKey = PackageVersion(root, key, 1, v1);
        PackageVersion(root, key, 2, v2);
        string origin = Path.Combine(root, "origin");
        Pack("publish", Path.Combine(root, "out1", "server"), origin, "--key", publicKey);

        using var nginx = new NginxServer(origin, """location ~ ^/assets/files\.txt(\.release)?$ { add_header Cache-Control "no-cache"; }""", logAccess: true);
        using var edge = new VarnishServer(nginx.Port);
        if ((nginx.Unavailable ?? edge.Unavailable) is { } why)
        {
            Console.Error.WriteLine($"edge: {why}");
            return 1;
        }
        Log.SetSinks();
        using var log = new LogCapture();
        BuildSettings.Current = BuildSettings.Load(Path.Combine(root, "out1", "package", "buildsettings.json"));
        Platform.Current = RuntimePlatform.LinuxPlayer;
        HotBagConfig.ServerPath = edge.Url + "assets/";
        double loadBefore = ResultFile.LoadAverage();

        // Warm the edge with version 1: one device from an empty data directory.
        var warm = Crowd(root, "warm", 1, v1: null, publish: null);
        if (warm.Complete != 1) throw new InvalidOperationException("the warming device did not complete");
        int warmRequests = nginx.AccessLog.Count;

        var crowd = Crowd(root, "device", Devices, v1, () => Pack("publish", Path.Combine(root, "out2", "server"), origin, "--key", publicKey));
        var changed = v2.Where(f => !v1.TryGetValue(f.Key, out var old) || !old.SequenceEqual(f.Value)).Select(f => f.Key).ToList();
        var fromOrigin = changed.Select(path => nginx.AccessLog.Skip(warmRequests).Count(l => l.StartsWith($"GET /assets/{path}?", StringComparison.Ordinal))).ToList();

        new ResultFile
        {
            Name = "edge",
            Load = [loadBefore, ResultFile.LoadAverage()],
            Values =
            {
                ["devices"] = Devices, ["complete"] = crowd.Complete, ["failed"] = crowd.Failed, ["stuck"] = crowd.Stuck,
                ["onV1"] = crowd.OnVersion(v1), ["onV2"] = crowd.OnVersion(v2), ["restarts"] = log.All.Count(l => l.Contains("the pass starts again")),
                ["pairRetries"] = log.All.Count(l => l.Contains("again past any cache")),
                ["changedFiles"] = changed.Count, ["deviceFetchesOfChanged"] = crowd.OnVersion(v2) * changed.Count,
                ["originPerChangedFile.max"] = fromOrigin.Max(), ["originPerChangedFile.mean"] = fromOrigin.Average(),
                ["originRequests"] = nginx.AccessLog.Count - warmRequests, ["seconds"] = crowd.Seconds,
            },
        }.Save();
        Directory.Delete(root, true);
        return crowd.Complete == Devices ? 0 : 1;
    }

    /// <summary>Version 1: a module and 60 bundles; version 2 changes the module and 20 bundles and adds 5.</summary>
    private static Dictionary<string, byte[]> Content(Dictionary<string, byte[]>? changedFrom)
    {
        if (changedFrom is null)
        {
            var v1 = Enumerable.Range(0, 60).ToDictionary(i => $"bundles/b{i:00}.trove", _ => RandomNumberGenerator.GetBytes(32 * 1024));
            v1["tessinhot.dll"] = RandomNumberGenerator.GetBytes(512 * 1024);
            return v1;
        }
        var v2 = new Dictionary<string, byte[]>(changedFrom) { ["tessinhot.dll"] = RandomNumberGenerator.GetBytes(512 * 1024) };
        for (int i = 0; i < 20; i++) v2[$"bundles/b{i * 3:00}.trove"] = RandomNumberGenerator.GetBytes(32 * 1024);
        for (int i = 0; i < 5; i++) v2[$"bundles/new{i}.trove"] = RandomNumberGenerator.GetBytes(64 * 1024);
        return v2;
    }

    /// <summary>Packages a version with the content tool; returns the package's build settings file as the publish key.</summary>
    internal static string PackageVersion(string root, string key, int version, Dictionary<string, byte[]> files)
    {
        string content = Path.Combine(root, "content" + version);
        foreach (var (path, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, path))!);
            File.WriteAllBytes(Path.Combine(content, path), bytes);
        }
        Pack("package", content, "--out", Path.Combine(root, "out" + version), "--key", key, "--version", version.ToString());
        return Path.Combine(root, "out" + version, "package", "buildsettings.json");
    }

    internal static void Pack(params string[] args)
    {
        var error = new StringWriter();
        if (PackCli.Run(args, TextWriter.Null, error, interactive: false) != 0) throw new InvalidOperationException($"hotbag-pack {args[0]}: {error}");
    }

    /// <summary>
    /// Runs <paramref name="count"/> devices on one loop, each in its own data directory holding
    /// <paramref name="v1"/> (or nothing); <paramref name="publish"/> starts on another thread once
    /// enough of them have started.
    /// </summary>
    private static CrowdResult Crowd(string root, string name, int count, Dictionary<string, byte[]>? v1, Action? publish)
    {
        var dirs = Enumerable.Range(0, count).Select(i => Path.Combine(root, $"{name}{i:000}")).ToList();
        foreach (var dir in dirs) Install(Path.Combine(dir, "hotbag"), v1);
        using var loop = new EngineLoop(new HeadlessBackend());
        var syncs = new List<HotUpDate>();
        Task? publishing = null;
        var watch = Stopwatch.StartNew();
        loop.FrameEnded += l =>
        {
            for (int i = 0; i < StartedPerFrame && syncs.Count < count; i++)
            {
                Platform.PersistentDataPath = dirs[syncs.Count];  // each component takes its data directory at HotStart
                var sync = new SceneObject(name + syncs.Count).AddComponent<HotUpDate>();
                syncs.Add(sync);
                sync.HotStart(null, hotupdate: true);
            }
            if (publish is not null && publishing is null && syncs.Count >= Math.Min(count, PublishAfterStarted)) publishing = Task.Run(publish);
            bool allStarted = syncs.Count == count;
            if ((allStarted && syncs.All(s => s.info.state is 200 or 999)) || watch.Elapsed > Limit) l.Quit();
        };
        loop.Run();
        publishing?.Wait();
        double seconds = watch.Elapsed.TotalSeconds;
        var manifests = dirs.Select(d => File.ReadAllBytes(Path.Combine(d, "hotbag", "files.txt"))).ToList();
        return new CrowdResult(syncs.Count(s => s.info.state == 200), syncs.Count(s => s.info.state == 999),
            count - syncs.Count(s => s.info.state is 200 or 999), manifests, root, seconds);
    }

    internal static void Install(string data, Dictionary<string, byte[]>? files)
    {
        Directory.CreateDirectory(data);
        var manifest = new System.Text.StringBuilder();
        foreach (var (path, bytes) in (files ?? []).OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(data, path))!);
            File.WriteAllBytes(Path.Combine(data, path), bytes);
            manifest.Append(path).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('\n');
        }
        File.WriteAllText(Path.Combine(data, "files.txt"), manifest.ToString());
    }

    private sealed record CrowdResult(int Complete, int Failed, int Stuck, IReadOnlyList<byte[]> Manifests, string Root, double Seconds)
    {
        /// <summary>Devices whose local manifest lists exactly these files with these digests.</summary>
        public int OnVersion(Dictionary<string, byte[]> files) => Manifests.Count(m =>
        {
            var listed = System.Text.Encoding.UTF8.GetString(m).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|')).ToDictionary(p => p[0], p => p[1]);
            return listed.Count == files.Count && files.All(f => listed.TryGetValue(f.Key, out var d) && d == Convert.ToHexStringLower(MD5.HashData(f.Value)));
        });
    }
}
