using System.Diagnostics;
using System.Globalization;
using HotBag.Bench.Report;

namespace HotBag.Bench.Sync;

/// <summary>
/// The update pass over a link with a phone's round trip, whole processes side by side in one
/// run: bench/delayed-link.sh makes two network namespaces joined by a link delayed by wirefilter
/// (20 ms each way), nginx serves 1,000 files of 4 KiB in one, and in the other our pass (4
/// downloads at once, from an empty data directory) alternates with <c>curl --parallel
/// --parallel-max 4</c> and 4 curl processes; the script removes the link after. The round trip is
/// measured with ping before the rounds. Needs root; the results go to "link.json".
///   link [ROOT] [--rounds N]
/// </summary>
public static class LinkBench
{
    private const int InFlight = 4, Files = 1000, DelayMs = 20, Port = 8080;
    private const string Name = "hbbench";

    public static int Run(IReadOnlyList<string> args)
    {
        string root = args.Count > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : Path.Combine(Path.GetTempPath(), "hotbag-link-bench");
        int rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(3);
        if (Directory.Exists(root)) Directory.Delete(root, true);
        using var key = ManifestSignature.CreateKey();
        string publicKey = ManifestSignature.PublicKeyText(key);
        SyncBench.Tree(root, "warm", key, Enumerable.Range(0, 20).Select(i => ($"w{i}.bin", 4096)));
        string tree = SyncBench.Tree(root, "small", key, Enumerable.Range(0, Files).Select(i => ($"d{i / 100}/f{i}.bin", 4096)));
        var listed = SyncBench.ListedFiles(tree);
        string script = Path.Combine(RepositoryRoot.Path, "bench", "delayed-link.sh");
        string server = SyncBench.RunProcess(script, ["up", Name, $"{DelayMs}"]).Out.Trim();
        try
        {
            StartNginx(root, server);
            string url = $"http://{server}:{Port}/";
            double rtt = RoundTripMs(server);
            double loadBefore = ResultFile.LoadAverage();
            var times = new Dictionary<string, List<double>>();
            void Add(string figure, double value) => (times.TryGetValue(figure, out var list) ? list : times[figure] = []).Add(value);
            for (int round = 0; round <= rounds; round++)
            {
                SyncBench.ResetDevice(root, "device-warm");
                SyncBench.ResetDevice(root, "device");
                var (pass, whole) = Ours(publicKey, root, url);
                double parallel = CommandBaselines.CurlParallel(root, url + "small/assets/", listed, InFlight, InClient);
                double processes = CommandBaselines.CurlProcesses(root, url + "small/assets/", listed, InFlight, InClient);
                if (round == 0) continue;  // untimed: nginx's first answers and the page cache
                Add("pass", pass);
                Add("passWhole", whole);
                Add("curlParallel", parallel);
                Add("curlProcesses", processes);
                Console.WriteLine($"round {round}: pass {pass:0.000} s, whole {whole:0.000} s, curl --parallel {parallel:0.000} s, {InFlight} curl processes {processes:0.000} s");
            }
            var values = times.ToDictionary(t => t.Key, t => t.Value.Order().ElementAt(t.Value.Count / 2));
            values["rttMs"] = rtt;
            values["files"] = Files;
            values["fastest"] = Math.Min(values["curlParallel"], values["curlProcesses"]);
            new ResultFile { Name = "link", Load = [loadBefore, ResultFile.LoadAverage()], Values = values }.Save();
        }
        finally
        {
            SyncBench.RunProcess(script, ["down", Name]);
        }
        Directory.Delete(root, true);
        return 0;
    }

    /// <summary>nginx in the server's namespace, serving ROOT on the link's address; the link's removal ends it.</summary>
    private static void StartNginx(string root, string address)
    {
        string work = Path.Combine(root, "nginx");
        Directory.CreateDirectory(work);
        File.WriteAllText(Path.Combine(work, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{work}}/nginx.pid;
            error_log {{work}}/error.log warn;
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{work}}/body;
                proxy_temp_path {{work}}/proxy;
                fastcgi_temp_path {{work}}/fastcgi;
                uwsgi_temp_path {{work}}/uwsgi;
                scgi_temp_path {{work}}/scgi;
                types { text/plain txt sig release; }
                default_type application/octet-stream;
                sendfile on;
                server { listen {{address}}:{{Port}}; root {{root}}; }
            }
            """);
        Process.Start(new ProcessStartInfo("ip", ["netns", "exec", Name + "-s", "/usr/sbin/nginx", "-c", Path.Combine(work, "nginx.conf"), "-p", work])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        });
        for (int i = 0; i < 100; i++)
        {
            try
            {
                SyncBench.RunProcess("ip", ["netns", "exec", Name + "-c", "curl", "-s", "-f", "-o", "/dev/null", $"http://{address}:{Port}/small/assets/files.txt"]);
                return;
            }
            catch (InvalidOperationException) { Thread.Sleep(100); }
        }
        throw new InvalidOperationException("nginx did not answer over the delayed link");
    }

    private static double RoundTripMs(string address)
    {
        string output = SyncBench.RunProcess("ip", ["netns", "exec", Name + "-c", "ping", "-c", "10", "-i", "0.2", address]).Out;
        // "rtt min/avg/max/mdev = 39.7/40.2/40.6/0.3 ms"
        string summary = output.Split('\n').First(l => l.Contains("min/avg/max", StringComparison.Ordinal));
        return double.Parse(summary.Split('=')[1].Trim().Split('/')[1], CultureInfo.InvariantCulture);
    }

    private static (double Pass, double Whole) Ours(string publicKey, string root, string url)
    {
        var watch = Stopwatch.StartNew();
        string output = SyncBench.RunProcess("ip", ["netns", "exec", Name + "-c", "dotnet", SyncClientProcess.Dll, $"--in-flight={InFlight}", publicKey,
            Path.Combine(root, "device-warm"), url + "warm/assets/", Path.Combine(root, "device"), url + "small/assets/"]).Out;
        double whole = watch.Elapsed.TotalSeconds;
        string pass = output.Split('\n').Last(l => l.StartsWith("pass ", StringComparison.Ordinal)).Split(' ')[1];
        return (double.Parse(pass, CultureInfo.InvariantCulture), whole);
    }

    /// <summary>A command run in the client's namespace, on the far side of the delayed link.</summary>
    private static readonly string[] InClient = ["ip", "netns", "exec", Name + "-c"];
}
