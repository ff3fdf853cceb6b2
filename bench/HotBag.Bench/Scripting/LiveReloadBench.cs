using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using HotBag.Engine;
using HotBag.Player;
using HotBag.Player.Boot;
using HotBag.Shell;

namespace HotBag.Bench.Scripting;

/// <summary>
/// Live reload in the player, as a developer meets it: the player runs headless on the wall clock
/// at 60 frames a second on the developer road with <c>--watch</c>, a module image (about 1 MiB
/// with its symbols) is written into the watched folder, and the time runs until the new module's
/// first frame tick. Side by side, alternating in the same process, the baseline: the same image
/// written elsewhere and reloaded at once through the script host, with no watching (what the
/// watch's polling and waiting for the build to settle add is the difference).
/// </summary>
public static class LiveReloadBench
{
    private sealed class TickSink : ILogSink
    {
        public readonly BlockingCollection<(string Line, long At)> Lines = new();

        public void Write(LogLevel level, string category, string message)
        {
            if (message.StartsWith("status: running ", StringComparison.Ordinal)) Lines.Add((message, Stopwatch.GetTimestamp()));
        }
    }

    public static int Run(string[] args)
    {
        int rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(10);
        double load = Report.ResultFile.LoadAverage();
        using var root = new TempDirectory();
        string package = Path.Combine(root.Path, "package"), watched = Path.Combine(root.Path, "bin"), direct = Path.Combine(root.Path, "direct");
        Directory.CreateDirectory(Path.Combine(package, "StreamingAssets"));
        var variants = new[] { ("A", Compile("A")), ("B", Compile("B")) };
        Console.WriteLine($"// module image {variants[0].Item2.Image.Length} bytes, symbols {variants[0].Item2.Symbols.Length} bytes");
        variants[0].Item2.WriteTo(watched);

        ScriptHostSetup.DebugPort = 0; // the editor road starts the debugging service; no fixed port
        var sink = new TickSink();
        Log.AddSink(sink);
        var options = PlayerOptions.Parse(["--headless", "--scene", "developer", "--platform", "windows-editor", "--package", package,
            "--data", Path.Combine(root.Path, "data"), "--watch", watched]);
        using var session = new PlayerSession(options, new HeadlessBackend());
        var samples = new Dictionary<string, List<double>> { ["watched"] = [], ["direct"] = [] };
        var writer = new Thread(() =>
        {
            try { Measure(session, sink, variants, watched, direct, rounds, samples); }
            finally { session.Loop.MainThread.Post(session.Loop.Quit); }
        });
        writer.Start();
        session.Loop.Run();
        writer.Join();
        Log.RemoveSink(sink);

        var result = new Report.ResultFile { Name = "reload", Load = [load, Report.ResultFile.LoadAverage()] };
        foreach (var (name, values) in samples)
        {
            Console.WriteLine($"| {name} | median {Median(values):0} ms, max {values.DefaultIfEmpty().Max():0} ms over {values.Count} reloads |");
            result.Values[name + ".medianMs"] = Median(values);
            result.Values[name + ".maxMs"] = values.DefaultIfEmpty(double.NaN).Max();
        }
        result.Save();
        bool under = samples["watched"].Count == rounds && samples["watched"].Max() < 1000;
        Console.WriteLine(under ? "every watched reload ran new code within 1 s" : "a watched reload took 1 s or more, or did not happen");
        return under ? 0 : 1;
    }

    private static void Measure(PlayerSession session, TickSink sink, (string Label, CompiledModule Module)[] variants, string watched, string direct,
        int rounds, Dictionary<string, List<double>> samples)
    {
        Expect(sink, "A", Stopwatch.GetTimestamp());
        var random = new Random(7);
        int current = 0;
        for (int round = 0; round < rounds; round++)
            foreach (var road in new[] { "watched", "direct" })
            {
                Thread.Sleep(150 + random.Next(150)); // so writes do not fall on the same point of a frame
                current = 1 - current;
                var (label, module) = variants[current];
                module.WriteTo(road == "watched" ? watched : direct);
                long written = Stopwatch.GetTimestamp();
                if (road == "direct") session.Loop.MainThread.Post(() => ILManager.Instance!.ReloadIL(direct));
                samples[road].Add(Expect(sink, label, written));
            }
    }

    /// <summary>Milliseconds from <paramref name="since"/> to the tick of the named variant.</summary>
    private static double Expect(TickSink sink, string variant, long since)
    {
        while (sink.Lines.TryTake(out var line, TimeSpan.FromSeconds(10)))
            if (line.Line.EndsWith(" " + variant, StringComparison.Ordinal)) return Stopwatch.GetElapsedTime(since, line.At).TotalMilliseconds;
        throw new TimeoutException($"module {variant} never ticked");
    }

    private static CompiledModule Compile(string variant)
    {
        var source = new StringBuilder($$"""
            namespace hotfix
            {
                public static class HotFix
                {
                    private static bool _said;
                    public static void Update() { if (!_said) { _said = true; HotBag.Shell.GameCommon.showmsg("running {{variant}}"); } }
                }
            """);
        for (int c = 0; c < 370; c++)
        {
            source.Append($"public static class Part{c} {{\n");
            for (int m = 0; m < 25; m++)
                source.Append($"  public static int M{m}(int x) {{ var s = \"part {c} method {m}\"; for (int i = 0; i < x; i++) x += s.Length * {m + 1}; return x; }}\n");
            source.Append("}\n");
        }
        return ModuleCompiler.Compile(ModuleContract.ModuleName, source.Append('}').ToString(), typeof(GameCommon).Assembly, typeof(Component).Assembly);
    }

    private static double Median(List<double> values) => values.Count == 0 ? double.NaN : values.Order().ElementAt(values.Count / 2);
}
