using System.Diagnostics;
using HotBag.Engine;
using HotBag.Engine.Window;
using HotBag.Game.Tests.Support;
using HotBag.GameBench;

// Frame time of the sample game in a window (run it under scripts/with-xvfb.sh): the arena kept
// full with 200 monsters and 500 shots, against the same arena with none, measured side by side
// in one process, alternating, as wall time per frame (update, physics and drawing).
// --headless runs the same frames with nothing drawn, which leaves the simulation alone.
// --rounds N sets how many times the scenarios alternate (3 by default).
// Each scenario's frame is also split into the loop's phases (means, so they add up).
// --no-multisampling opens the window without multisampling.
// "player-sync" measures the update pass inside the player instead (PlayerSync).
if (args.FirstOrDefault() == "player-sync") return PlayerSync.Run(args[1..]);
if (args.FirstOrDefault() == "player-sync-client") return PlayerSync.Client(args[1..]);
bool headless = args.Contains("--headless"), multisampling = !args.Contains("--no-multisampling");
const int Warmup = 120, Measured = 600;
int rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(3);
var scenarios = new (string Name, int Monsters, int Shots)[] { ("empty arena", 0, 0), ("200 monsters, 500 shots", 200, 500) };
var samples = scenarios.ToDictionary(s => s.Name, _ => new List<double>());
var sprites = new Dictionary<string, int>();
var phases = scenarios.ToDictionary(s => s.Name, _ => new Dictionary<string, List<double>>());

using var run = new ArenaRun();
run.Start(headless ? null : new WindowBackend(new WindowOptions { Width = 1280, Height = 720, Title = "tessinhot bench", Multisampling = multisampling }));
if (!run.RunUntilModuleStarted()) { Console.Error.WriteLine("the module did not start"); return 1; }
var split = new FramePhases(run.Loop);
run.Loop.AddSystem(split);
for (int round = 0; round < rounds; round++)
    foreach (var (name, monsters, shots) in scenarios)
    {
        run.CallGame("Restart");
        run.CallGame("StartStress", monsters, shots);
        split.Into = null;
        run.Frames(Warmup);
        split.Into = phases[name];
        int collections = GC.CollectionCount(0);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++)
        {
            long before = clock.ElapsedTicks;
            split.Begin();
            run.Loop.Step(ArenaRun.FrameSeconds);
            samples[name].Add((clock.ElapsedTicks - before) * 1000.0 / Stopwatch.Frequency);
        }
        sprites[name] = run.Loop.System<RenderWorld>().SpriteCount;
        Console.WriteLine($"round {round + 1}, {name}: monsters {run.GameValue<int>("Horde", "Count")}, shots {run.GameValue<int>("Shots", "Count")}, " +
            $"sprites {run.Loop.System<RenderWorld>().SpriteCount}, {(GC.GetAllocatedBytesForCurrentThread() - allocated) / Measured / 1024.0:0.0} KiB allocated a frame, " +
            $"{GC.CollectionCount(0) - collections} gen-0 collections");
    }

double Median(List<double> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }
double P95(List<double> v) { var s = v.Order().ToList(); return s[(int)(s.Count * 0.95)]; }
var baseline = samples[scenarios[0].Name];
string backend = headless ? "headless" : multisampling ? "window" : "window, no multisampling";
foreach (var (name, _, _) in scenarios)
{
    var v = samples[name];
    Console.WriteLine($"| {name} ({backend}) | median {Median(v):0.00} ms, p95 {P95(v):0.00} ms | {Median(v) / Median(baseline):0.00}x of the empty arena |");
}

// bench/run.sh reads the window figures from the results folder it names.
if (!headless && Environment.GetEnvironmentVariable("HOTBAG_BENCH_RESULTS") is { Length: > 0 } folder)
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
foreach (var (name, _, _) in scenarios)
    Console.WriteLine($"phases of {name} ({backend}), mean ms: " + string.Join(", ", FramePhases.Names.Select(p => $"{p} {phases[name][p].Average():0.00}")));
return 0;
