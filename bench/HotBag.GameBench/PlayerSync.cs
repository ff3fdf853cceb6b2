using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using HotBag.Engine;
using HotBag.Player;
using HotBag.Player.Boot;
using HotBag.Server;
using HotBag.Shell;

namespace HotBag.GameBench;

/// <summary>
/// The update pass as a user meets it: the desktop player with the sample package (its boot
/// scene and welcome screen, in a window or headless), a fresh process and an empty data
/// directory each round (cold), against curl fetching the same files in one process. The
/// server tree is the sample's with 1,000 extra files of 4 KiB, served by the resource server
/// on the package's port; the rounds alternate player and curl. Run under Xvfb for the window.
///   player-sync [--headless] [--rounds N]   measures and prints, writing player-sync[-headless].json
///   player-sync-client PLAYER_OPTIONS...    one measured player process
/// </summary>
public static class PlayerSync
{
    private const int Files = 1000, Size = 4096;
    private const string Package = "build/sample/v1/package", Tree = "build/sample/v2/server";

    public static int Run(string[] args)
    {
        bool headless = args.Contains("--headless");
        int rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(7);
        string root = Path.Combine(Path.GetTempPath(), "hotbag-player-sync-" + Environment.ProcessId);
        string tree = BuildTree(root);
        var fetched = FetchedBySync(tree);
        using var server = ResourceServer.Start(tree, 47800, new ResourceServerOptions { RequestLog = null });
        var ours = new List<double>();
        var curl = new List<double>();
        var longest = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            var (seconds, frame, frames, drawn) = Client(root, headless);
            ours.Add(seconds);
            longest.Add(frame);
            curl.Add(Curl(root, server.Url + "assets/", fetched));
            Console.WriteLine($"round {round + 1}: player {seconds:0.000} s ({frames} frames, {drawn:0.000} s drawing them, longest {frame * 1000:0.0} ms), curl {curl[^1]:0.000} s");
        }
        string side = headless ? "headless" : "window";
        Console.WriteLine($"| update pass, {fetched.Count} files, {side}, cold | median {Median(ours):0.000} s vs curl {Median(curl):0.000} s | {Median(ours) / Median(curl):0.00}x | longest frame {longest.Max() * 1000:0.0} ms |");
        if (Environment.GetEnvironmentVariable("HOTBAG_BENCH_RESULTS") is { Length: > 0 } folder)
        {
            var values = new Dictionary<string, double>
            {
                ["ours"] = Median(ours), ["curl"] = Median(curl), ["longestFrameMs"] = longest.Max() * 1000, ["files"] = fetched.Count, ["rounds"] = rounds,
            };
            Directory.CreateDirectory(folder);
            string name = headless ? "player-sync-headless" : "player-sync";
            File.WriteAllText(Path.Combine(folder, name + ".json"), System.Text.Json.JsonSerializer.Serialize(new { Name = name, Measured = DateTimeOffset.Now, Values = values }));
        }
        Directory.Delete(root, true);
        return 0;
    }

    /// <summary>The sample's server tree plus the extra files, its manifest signed again with the sample's key.</summary>
    private static string BuildTree(string root)
    {
        string tree = Path.Combine(root, "server");
        foreach (var file in Directory.EnumerateFiles(Tree, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(tree, Path.GetRelativePath(Tree, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string assets = Path.Combine(tree, "assets");
        var manifest = new StringBuilder(File.ReadAllText(Path.Combine(assets, "files.txt")));
        for (int i = 0; i < Files; i++)
        {
            string path = $"bench/d{i % 10}/s{i}.bin";
            byte[] content = RandomNumberGenerator.GetBytes(Size);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(assets, path))!);
            File.WriteAllBytes(Path.Combine(assets, path), content);
            manifest.Append(path).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(content))).Append('\n');
        }
        byte[] bytes = Encoding.UTF8.GetBytes(manifest.ToString());
        File.WriteAllBytes(Path.Combine(assets, "files.txt"), bytes);
        using var key = ManifestSignature.ImportPrivateKeyPem(File.ReadAllText(".keys/sample-signing.pem"));
        File.WriteAllText(Path.Combine(assets, ManifestSignature.FileName), ManifestSignature.Sign(bytes, key));
        return tree;
    }

    /// <summary>The server entries the pass fetches after the first-run copy: those the package lacks or lists differently.</summary>
    private static List<string> FetchedBySync(string tree)
    {
        var package = ResourceManifest.Load(Path.Combine(Package, "StreamingAssets", "files.txt")).Entries.ToDictionary(e => e.Path, e => e.Digest);
        return ResourceManifest.Load(Path.Combine(tree, "assets", "files.txt")).UpdateEntries
            .Where(e => !package.TryGetValue(e.Path, out var d) || d != e.Digest).Select(e => e.Path).ToList();
    }

    private static (double Seconds, double LongestFrame, int Frames, double Drawing) Client(string root, bool headless)
    {
        string data = Path.Combine(root, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var args = new List<string> { typeof(PlayerSync).Assembly.Location, "player-sync-client", "--package", Package, "--data", data, "--seconds", "60" };
        if (headless) args.Add("--headless");
        var start = new ProcessStartInfo("dotnet", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var lines = process.StandardOutput.ReadToEnd().Split('\n');
        process.WaitForExit();
        var result = lines.FirstOrDefault(l => l.StartsWith("pass ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"the player reported no pass: {error.Result}");
        var fields = result.Split(' ');
        return (double.Parse(fields[1], CultureInfo.InvariantCulture), double.Parse(fields[2], CultureInfo.InvariantCulture), int.Parse(fields[3], CultureInfo.InvariantCulture), double.Parse(fields[4], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// In the measured process: the player's session on the wall clock until the pass ends. The
    /// pass runs from its first status line to the write of the local manifest; the longest
    /// frame is the longest time between two frame ends within it.
    /// </summary>
    public static int Client(string[] args)
    {
        var options = PlayerOptions.Parse(args);
        Log.SetSinks();
        var backend = PlayerWindow.CreateBackend(options) ?? throw new InvalidOperationException("no window");
        using var session = new PlayerSession(options, backend);
        var clock = Stopwatch.StartNew();
        DateTime? passStart = null;
        var shown = GameCommon.ActionShowMsg;
        GameCommon.ActionShowMsg = line =>
        {
            if (passStart is null && line == "开始热更新服务器的资源") passStart = DateTime.UtcNow;
            shown?.Invoke(line);
        };
        double lastFrameEnd = 0, longest = 0, drawing = 0;
        int frames = 0;
        var late = new LateMark(clock);
        session.Loop.AddSystem(late);
        HotUpDate? sync = null;
        session.Loop.FrameEnded += loop =>
        {
            double now = clock.Elapsed.TotalSeconds;
            if (passStart is not null)
            {
                longest = Math.Max(longest, now - lastFrameEnd);
                drawing += now - late.At;
                frames++;
            }
            lastFrameEnd = now;
            sync ??= loop.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<HotUpDate>(includeInactive: true)).FirstOrDefault();
            if (sync?.info.state is 105 or 200 or 999) loop.Quit();
        };
        session.Loop.Run(options.Seconds);
        if (sync?.info.state is not (105 or 200) || passStart is null) throw new InvalidOperationException($"the pass did not finish: {sync?.info.state} {sync?.info.err}");
        var written = File.GetLastWriteTimeUtc(HotBagConfig.DataPath + HotBagConfig.ConfigName);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pass {(written - passStart.Value).TotalSeconds:F4} {longest:F4} {frames} {drawing:F4}"));
        return 0;
    }

    /// <summary>Notes when the late systems run, just before the end of the frame and its drawing.</summary>
    private sealed class LateMark(Stopwatch clock) : ILoopSystem
    {
        public double At;
        public int Order => SystemOrder.Last;
        public void LateFrame(EngineLoop loop) => At = clock.Elapsed.TotalSeconds;
    }

    private static double Curl(string root, string assetsUrl, IEnumerable<string> files)
    {
        string dir = Path.Combine(root, "curl");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        string config = Path.Combine(root, "curl.config");
        File.WriteAllLines(config, files.SelectMany(f => new[] { $"url = \"{assetsUrl}{f}\"", $"output = \"{Path.Combine(dir, f)}\"" }));
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "--create-dirs", "-K", config]))!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"curl exited with {process.ExitCode}");
        return watch.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
