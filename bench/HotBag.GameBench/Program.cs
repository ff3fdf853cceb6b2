using HotBag.Engine;
using HotBag.Engine.Window;
using HotBag.Game.Tests.Support;
using HotBag.GameBench;

// Frame time of the sample game in a window (run it under scripts/with-xvfb.sh): the arena kept
// full with 200 monsters and 500 shots, against the same arena with none, measured side by side
// in one process, alternating, as wall time per frame (update, physics and drawing). A third
// scenario runs the full arena again with the drawing calls into raylib and the graphics driver
// timed, which splits the frame into the loop's phases and the engine's own work apart from the
// driver's; the untimed full arena beside it shows what the timing itself costs.
// --headless runs the same frames with nothing drawn, which leaves the simulation alone.
// --rounds N sets how many times the scenarios alternate (3 by default).
// --no-multisampling opens the window without multisampling.
// --screenshot FILE saves the full arena's picture after the first warm-up, to compare drawings.
// "player-sync" measures the update pass inside the player instead (PlayerSync).
if (args.FirstOrDefault() == "player-sync") return PlayerSync.Run(args[1..]);
if (args.FirstOrDefault() == "player-sync-client") return PlayerSync.Client(args[1..]);
bool headless = args.Contains("--headless"), multisampling = !args.Contains("--no-multisampling");
const int Warmup = 120, Measured = 600;
int rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(3);
string? screenshot = args.SkipWhile(a => a != "--screenshot").Skip(1).FirstOrDefault();
var scenarios = new (string Key, string Name, int Monsters, int Shots, bool Timed)[]
{
    ("empty", "empty arena", 0, 0, false), ("full", "200 monsters, 500 shots", 200, 500, false), ("split", "200 monsters, 500 shots, driver timed", 200, 500, true),
};
var frames = scenarios.ToDictionary(s => s.Key, _ => new Dictionary<string, List<double>>());
var sprites = new Dictionary<string, int>();
long driverCalls = 0;

using var run = new ArenaRun();
FramePhases? split = null;
WindowBackend? window = headless ? null : new WindowBackend(new WindowOptions { Width = 1280, Height = 720, Title = "tessinhot bench", Multisampling = multisampling });
run.Start(new MarkedBackend(window ?? (IBackend)new HeadlessBackend(1280, 720), () => split?.BeforeRender()));
if (!run.RunUntilModuleStarted()) { Console.Error.WriteLine("the module did not start"); return 1; }
split = new FramePhases(run.Loop);
run.Loop.AddSystem(split);
for (int round = 0; round < rounds; round++)
    foreach (var (key, name, monsters, shots, timed) in scenarios)
    {
        run.CallGame("Restart");
        run.CallGame("StartStress", monsters, shots);
        split.Into = null;
        run.Frames(Warmup);
        if (screenshot is not null && window is not null && round == 0 && key == "full") Png.EncodeToFile(window.CaptureScreen(), screenshot);
        WindowBackend.MeasuresDriverTime = timed && window is not null;
        split.DriverSeconds = timed && window is not null ? () => WindowBackend.DriverSeconds : null;
        split.Into = frames[key];
        int collections = GC.CollectionCount(0);
        long allocated = GC.GetAllocatedBytesForCurrentThread(), calls = WindowBackend.DriverCalls;
        for (int i = 0; i < Measured; i++)
        {
            split.Begin();
            run.Loop.Step(ArenaRun.FrameSeconds);
        }
        if (timed) driverCalls = (WindowBackend.DriverCalls - calls) / Measured;
        WindowBackend.MeasuresDriverTime = false;
        sprites[key] = run.Loop.System<RenderWorld>().SpriteCount;
        Console.WriteLine($"round {round + 1}, {name}: monsters {run.GameValue<int>("Horde", "Count")}, shots {run.GameValue<int>("Shots", "Count")}, " +
            $"sprites {sprites[key]}, {(GC.GetAllocatedBytesForCurrentThread() - allocated) / Measured / 1024.0:0.0} KiB allocated a frame, " +
            $"{GC.CollectionCount(0) - collections} gen-0 collections");
    }
split.Into = null;

double Median(List<double> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }
double P95(List<double> v) { var s = v.Order().ToList(); return s[(int)(s.Count * 0.95)]; }
string backend = headless ? "headless" : multisampling ? "window" : "window, no multisampling";
var emptyFrames = frames["empty"][FramePhases.Whole];
foreach (var (key, name, _, _, _) in scenarios)
{
    var v = frames[key][FramePhases.Whole];
    Console.WriteLine($"| {name} ({backend}) | median {Median(v):0.00} ms, p95 {P95(v):0.00} ms | {Median(v) / Median(emptyFrames):0.00}x of the empty arena |");
}
var splitFrames = frames["split"];
Console.WriteLine($"phases of the full arena ({backend}), mean ms: " + string.Join(", ", FramePhases.Names.Select(p => $"{p} {splitFrames[p].Average():0.00}")));
var own = splitFrames[FramePhases.Own];
Console.WriteLine($"engine's own work ({backend}): median {Median(own):0.00} ms, mean {own.Average():0.00} ms, p95 {P95(own):0.00} ms; " +
    $"{driverCalls} timed driver calls a frame");

// bench/run.sh reads the figures from the results folder it names.
if (Environment.GetEnvironmentVariable("HOTBAG_BENCH_RESULTS") is { Length: > 0 } folder)
{
    var values = new Dictionary<string, double>();
    foreach (var (key, _, _, _, _) in scenarios)
    {
        var v = frames[key][FramePhases.Whole];
        values[key + ".medianMs"] = Median(v);
        values[key + ".p95Ms"] = P95(v);
        values[key + ".sprites"] = sprites[key];
    }
    foreach (var phase in FramePhases.Names) values[$"phase.{phase}.meanMs"] = splitFrames[phase].Average();
    values["own.medianMs"] = Median(own);
    values["own.meanMs"] = own.Average();
    values["own.p95Ms"] = P95(own);
    values["driverCallsPerFrame"] = driverCalls;
    values["rounds"] = rounds;
    Directory.CreateDirectory(folder);
    string file = headless ? "game-headless" : "game";
    File.WriteAllText(Path.Combine(folder, file + ".json"), System.Text.Json.JsonSerializer.Serialize(new { Name = file, Measured = DateTimeOffset.Now, Values = values }));
}
return 0;
