using System.Diagnostics;
using HotBag.Engine;
using HotBag.Engine.Window;
using HotBag.Game.Tests.Support;

// Frame time of the sample game in a window (run it under scripts/with-xvfb.sh): the arena kept
// full with 200 monsters and 500 shots, against the same arena with none, measured side by side
// in one process, alternating, as wall time per frame (update, physics and drawing).
const int Warmup = 120, Measured = 600, Rounds = 3;
var scenarios = new (string Name, int Monsters, int Shots)[] { ("empty arena", 0, 0), ("200 monsters, 500 shots", 200, 500) };
var samples = scenarios.ToDictionary(s => s.Name, _ => new List<double>());
var sprites = new Dictionary<string, int>();

using var run = new ArenaRun();
run.Start(new WindowBackend(new WindowOptions { Width = 1280, Height = 720, Title = "tessinhot bench" }));
if (!run.RunUntilModuleStarted()) { Console.Error.WriteLine("the module did not start"); return 1; }
for (int round = 0; round < Rounds; round++)
    foreach (var (name, monsters, shots) in scenarios)
    {
        run.CallGame("Restart");
        run.CallGame("StartStress", monsters, shots);
        run.Frames(Warmup);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++)
        {
            long before = clock.ElapsedTicks;
            run.Loop.Step(ArenaRun.FrameSeconds);
            samples[name].Add((clock.ElapsedTicks - before) * 1000.0 / Stopwatch.Frequency);
        }
        sprites[name] = RenderWorld.For(run.Loop).SpriteCount;
        Console.WriteLine($"round {round + 1}, {name}: monsters {run.GameValue<int>("Horde", "Count")}, shots {run.GameValue<int>("Shots", "Count")}, sprites {RenderWorld.For(run.Loop).SpriteCount}");
    }

double Median(List<double> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }
double P95(List<double> v) { var s = v.Order().ToList(); return s[(int)(s.Count * 0.95)]; }
var baseline = samples[scenarios[0].Name];
foreach (var (name, _, _) in scenarios)
{
    var v = samples[name];
    Console.WriteLine($"| {name} | median {Median(v):0.00} ms, p95 {P95(v):0.00} ms | {Median(v) / Median(baseline):0.00}x of the empty arena |");
}

// bench/run.sh reads the figures from the results folder it names.
if (Environment.GetEnvironmentVariable("HOTBAG_BENCH_RESULTS") is { Length: > 0 } folder)
{
    string Key(int i) => i == 0 ? "empty" : "full";
    var values = new Dictionary<string, double>();
    for (int i = 0; i < scenarios.Length; i++)
    {
        var v = samples[scenarios[i].Name];
        values[Key(i) + ".medianMs"] = Median(v);
        values[Key(i) + ".p95Ms"] = P95(v);
        values[Key(i) + ".sprites"] = sprites[scenarios[i].Name];
    }
    Directory.CreateDirectory(folder);
    File.WriteAllText(Path.Combine(folder, "game.json"), System.Text.Json.JsonSerializer.Serialize(new { Name = "game", Measured = DateTimeOffset.Now, Values = values }));
}
return 0;
