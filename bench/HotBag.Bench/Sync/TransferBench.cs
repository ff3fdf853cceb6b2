using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using HotBag.Bench.Report;

namespace HotBag.Bench.Sync;

/// <summary>
/// Transfers served by nginx on loopback, whole processes side by side in one run:
/// (a) 1,000 files of 4 KiB with N downloads at once, against curl --parallel --parallel-max N,
/// N curl processes (each fetching every Nth file) and aria2c -j N, rounds alternating our side and the baselines; each side once with the
/// engine's own GET client and with the shared HTTP client (Send, SendAsync), each timed whole and its pass alone;
/// (b) a 256 MiB download killed once half of it is on disk and resumed by a second pass:
/// the bytes nginx sent for the second pass, from its access log.
/// The results go to "transfer.json".
/// </summary>
public static class TransferBench
{
    private const int Rounds = 7;
    private static readonly int[] InFlight = [4, 8, 16];
    private static readonly string[] Clients = ["own", "shared", "shared-async"];

    public static int Run(IReadOnlyList<string> args)
    {
        string root = args.Count > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "hotbag-transfer-bench");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        using var key = ManifestSignature.CreateKey();
        string publicKey = ManifestSignature.PublicKeyText(key);
        var small = SyncBench.Tree(root, "small", key, Enumerable.Range(0, 1000).Select(i => ($"d{i % 10}/s{i}.bin", 4096)));
        SyncBench.Tree(root, "big", key, [("big.bin", 256 << 20)]);
        using var nginx = new NginxServer(root, logAccess: true);
        if (nginx.Unavailable is { } why) throw new InvalidOperationException(why);
        string Assets(string name) => $"{nginx.Url}{name}/assets/";
        var files = SyncBench.ListedFiles(small).ToList();

        double loadBefore = ResultFile.LoadAverage();
        var values = new Dictionary<string, double>();
        foreach (int n in InFlight)
        {
            var times = new Dictionary<string, List<double>>();
            void Add(string name, double seconds) => (times.TryGetValue(name, out var list) ? list : times[name] = []).Add(seconds);
            for (int round = 0; round < Rounds; round++)
            {
                foreach (string client in Clients)
                {
                    SyncBench.ResetDevice(root, "device");
                    var (whole, pass) = Client(publicKey, root, n, client, Assets("small"));
                    Add(client, whole);
                    Add(client + ".pass", pass);
                }
                Add("curl", CommandBaselines.CurlParallel(root, Assets("small"), files, n));
                Add("curlProcesses", CommandBaselines.CurlProcesses(root, Assets("small"), files, n));
                Add("aria2c", Aria2(root, Assets("small"), files, n));
            }
            foreach (var (name, list) in times) values[$"small.n{n}.{name}"] = Median(list);
            values[$"small.n{n}.fastest"] = new[] { "curl", "curlProcesses", "aria2c" }.Min(b => values[$"small.n{n}.{b}"]);
            Console.WriteLine($"1,000 x 4 KiB, {n} at once: " + string.Join(", ", times.Select(t => $"{t.Key} {Median(t.Value):0.000} s")));
        }

        var (kept, sent) = Resume(publicKey, root, Assets("big"), nginx.AccessLogFile);
        values["resume.fileBytes"] = 256 << 20;
        values["resume.keptBytes"] = kept;
        values["resume.secondPassBytes"] = sent;
        Console.WriteLine($"256 MiB resumed: {kept} bytes kept by the killed pass, {sent} sent for the second ({(double)sent / (256 << 20):P1})");
        new ResultFile { Name = "transfer", Load = [loadBefore, ResultFile.LoadAverage()], Values = values }.Save();
        Directory.Delete(root, true);
        return 0;
    }

    /// <summary>Seconds of a whole sync-client process, one update pass from an empty data directory, and of the pass alone.</summary>
    private static (double Whole, double Pass) Client(string publicKey, string root, int inFlight, string client, string url)
    {
        var start = new ProcessStartInfo("dotnet", [SyncClientProcess.Dll, $"--in-flight={inFlight}", publicKey, Path.Combine(root, "device"), url])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (client != "own") start.Environment["HOTBAG_GET_CLIENT"] = client;
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        double seconds = watch.Elapsed.TotalSeconds;
        if (process.ExitCode != 0) throw new InvalidOperationException($"sync-client exited with {process.ExitCode}: {error.Result}");
        string pass = output.Split('\n').First(l => l.StartsWith("pass ", StringComparison.Ordinal)).Split(' ')[1];
        return (seconds, double.Parse(pass, CultureInfo.InvariantCulture));
    }

    private static double Aria2(string root, string assetsUrl, IEnumerable<string> files, int inFlight)
    {
        string dir = Fresh(root, "aria2c");
        string list = Path.Combine(root, "small.aria2");
        File.WriteAllLines(list, files.SelectMany(f => new[] { assetsUrl + f, $"  out={f}" }));
        return SyncBench.Timed("aria2c", ["-q", "-j", $"{inFlight}", "-x", "1", "-s", "1", "-d", dir, "-i", list,
            "--file-allocation=none", "--allow-overwrite=true", "--auto-file-renaming=false", "--summary-interval=0", "--console-log-level=error"]);
    }

    /// <summary>Kills a pass once half the file is in its partial file, then runs a second pass; returns the bytes kept and the bytes nginx sent for the second.</summary>
    private static (long Kept, long Sent) Resume(string publicKey, string root, string url, string accessLog)
    {
        SyncBench.ResetDevice(root, "device");
        string data = Path.Combine(root, "device", "hotbag");
        string digest = File.ReadAllText(Path.Combine(root, "big", "assets", "files.txt")).Split('|')[1];
        string partial = Path.Combine(data, $"big.bin.{digest}.part");
        var start = new ProcessStartInfo("dotnet", [SyncClientProcess.Dll, publicKey, Path.Combine(root, "device"), url])
        {
            RedirectStandardOutput = true,
        };
        using (var first = Process.Start(start)!)
        {
            while (!first.HasExited && !(File.Exists(partial) && new FileInfo(partial).Length >= 128 << 20)) Thread.Sleep(1);
            first.Kill();
            first.WaitForExit();
        }
        if (!File.Exists(partial)) throw new InvalidOperationException("the first pass ended before it could be killed");
        long kept = new FileInfo(partial).Length;
        int linesBefore = File.ReadAllLines(accessLog).Length;
        SyncBench.RunProcess("dotnet", [SyncClientProcess.Dll, publicKey, Path.Combine(root, "device"), url]);
        if (MD5.HashData(File.ReadAllBytes(Path.Combine(data, "big.bin"))) is var body && Convert.ToHexStringLower(body) != digest)
            throw new InvalidOperationException("the resumed file does not match its digest");
        long sent = File.ReadAllLines(accessLog).Skip(linesBefore).Where(l => l.Contains("/big.bin", StringComparison.Ordinal))
            .Sum(l => long.Parse(l.Split('"')[2].Trim().Split(' ')[1], CultureInfo.InvariantCulture));  // combined format: "REQUEST" STATUS BYTES
        return (kept, sent);
    }

    private static string Fresh(string root, string name)
    {
        string dir = Path.Combine(root, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
