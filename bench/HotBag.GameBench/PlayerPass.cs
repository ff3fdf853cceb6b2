using System.Diagnostics;
using System.Globalization;
using HotBag.Engine;
using HotBag.Player;
using HotBag.Player.Boot;
using HotBag.Shell;

namespace HotBag.GameBench;

/// <summary>What one measured player process reports: the pass alone, the process from its launch
/// to the end of the pass, the longest frame within the pass, its frames and their drawing time,
/// and (when asked for) the longest frame from the pass's end to the started module and, of the
/// hand-over, the host's own loading and wiring of the module and the module's start (seconds; else NaN);
/// the process's peak resident memory when the pass ended, the pass's state before and after its longest frame, and of
/// the hand-over's frames the shell's longest main-thread time in one and the module's own time in the frame it started in,
/// and the script host's time reading and loading the module ahead on a worker.</summary>
internal readonly record struct PassTimes(double Pass, double Whole, double LongestFrame, int Frames, double Drawing, double HandOverFrame,
    double HandOverHost, double ModuleStart, long PeakBytes, int LongestFrom, int LongestTo, double HandOverShell, double HandOverModule, double HandOverWorker);

/// <summary>
/// One player process with the sample package (its boot scene and welcome screen, in a window or
/// headless) on a data directory, measured on the wall clock until its update pass ends. The pass
/// runs from its first status line to the write of the local manifest (or, where nothing was
/// fetched, the frame that ends it); the longest frame is the longest time between two frame ends
/// within it.
/// </summary>
internal static partial class PlayerPass
{
    private const string PassStarts = "开始热更新服务器的资源";

    /// <summary>
    /// The measured program: this one published precompiled as the player ships (bench/run.sh
    /// publishes it and names it in HOTBAG_PLAYER_BENCH), else this build.
    /// </summary>
    private static string Program => Environment.GetEnvironmentVariable("HOTBAG_PLAYER_BENCH") is { Length: > 0 } published && File.Exists(published)
        ? published : typeof(PlayerPass).Assembly.Location;

    /// <summary>Set for the measured process that runs on until the module has started, for the hand-over's frame.</summary>
    private const string HandOverVariable = "HOTBAG_BENCH_HAND_OVER";

    /// <summary>Launches the measured process and reads its report; the whole process counts from just before the launch.</summary>
    public static PassTimes Launch(string package, string data, bool headless, bool handOver = false)
    {
        var args = new List<string> { Program, "player-sync-client", "--package", package, "--data", data, "--seconds", "120" };
        if (headless) args.Add("--headless");
        var start = new ProcessStartInfo("dotnet", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (handOver) start.Environment[HandOverVariable] = "1";
        long launched = DateTime.UtcNow.Ticks;
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var lines = process.StandardOutput.ReadToEnd().Split('\n');
        process.WaitForExit();
        var result = lines.FirstOrDefault(l => l.StartsWith("pass ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"the player reported no pass: {error.Result}");
        var f = result.Split(' ');
        double Field(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
        long ended = long.Parse(f[2], CultureInfo.InvariantCulture);
        int Whole(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
        return new PassTimes(Field(1), TimeSpan.FromTicks(ended - launched).TotalSeconds, Field(3), Whole(4), Field(5), Field(6),
            Field(7), Field(8), long.Parse(f[9], CultureInfo.InvariantCulture), Whole(10), Whole(11), Field(12), Field(13), Field(14));
    }

    /// <summary>
    /// In the measured process: the player's session until the pass ends (or, for the hand-over,
    /// until the module has started); prints "pass SECONDS END_TICKS LONGEST FRAMES DRAWING HAND_OVER HOST MODULE PEAK FROM TO SHELL MODULE_FRAME WORKER".
    /// </summary>
    public static int Measure(string[] args)
    {
        bool handOver = Environment.GetEnvironmentVariable(HandOverVariable) == "1";
        double handOverFrame = double.NaN, shellMost = 0, moduleInStart = double.NaN;
        // The script host logs the hand-over's cost on this thread.
        using var log = handOver ? new LogCapture() : null;
        var options = PlayerOptions.Parse(args);
        Log.SetSinks();
        var backend = PlayerWindow.CreateBackend(options) ?? throw new InvalidOperationException("no window");
        using var session = new PlayerSession(options, backend);
        var clock = Stopwatch.StartNew();
        double? passStart = null, passEnd = null;
        var shown = GameCommon.ActionShowMsg;
        GameCommon.ActionShowMsg = line =>
        {
            if (passStart is null && line == PassStarts) passStart = clock.Elapsed.TotalSeconds;
            shown?.Invoke(line);
        };
        var clockStart = DateTime.UtcNow - clock.Elapsed;
        double lastFrameEnd = 0, longest = 0, drawing = 0;
        int frames = 0, stateBefore = 0, longestFrom = 0, longestTo = 0;
        long peakAtEnd = 0;
        var late = new LateMark(clock);
        session.Loop.AddSystem(late);
        var frameStart = new FrameStartMark(clock);
        session.Loop.AddSystem(frameStart);
        double moduleBefore = TimeInModule();
        HotUpDate? sync = null;
        session.Loop.FrameEnded += loop =>
        {
            double now = clock.Elapsed.TotalSeconds;
            if (passEnd is not null)
            {
                // After the pass: the frames up to the one in which the module has started. Each frame's main-thread
                // time (from its input on) less the main thread's time inside the module is the shell's.
                double frame = now - lastFrameEnd, moduleNow = TimeInModule();
                double module = moduleNow - moduleBefore;
                moduleBefore = moduleNow;
                handOverFrame = double.IsNaN(handOverFrame) ? frame : Math.Max(handOverFrame, frame);
                lastFrameEnd = now;
                shellMost = Math.Max(shellMost, now - frameStart.At - module);
                if (ILManager.Instance?.info.state is 111)
                {
                    moduleInStart = module;
                    loop.Quit();
                }
                return;
            }
            sync ??= loop.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<HotUpDate>(includeInactive: true)).FirstOrDefault();
            int state = sync?.info.state ?? 0;
            if (passStart is not null)
            {
                double frame = now - Math.Max(lastFrameEnd, passStart.Value);
                if (frame > longest) (longest, longestFrom, longestTo) = (frame, stateBefore, state);
                drawing += now - late.At;
                frames++;
            }
            lastFrameEnd = now;
            stateBefore = state;
            if (state is 105 or 200 or 999)
            {
                passEnd = now;
                peakAtEnd = PeakResidentBytes();
                if (!handOver || state == 999) loop.Quit();
            }
        };
        session.Loop.Run(options.Seconds);
        if (sync?.info.state is not (105 or 200) || passStart is not { } begun || passEnd is not { } ended)
            throw new InvalidOperationException($"the pass did not finish: {sync?.info.state} {sync?.info.err}");
        // The manifest is written once the last file is in, before the frame that sees the state.
        var written = File.GetLastWriteTimeUtc(HotBagConfig.DataPath + HotBagConfig.ConfigName);
        double writtenAt = (written - clockStart).TotalSeconds;
        if (writtenAt > begun && writtenAt < ended) ended = writtenAt;
        long endTicks = (clockStart + TimeSpan.FromSeconds(ended)).Ticks;
        var (host, moduleStart, worker) = HandOverTimes(log);
        double shell = double.IsNaN(moduleInStart) ? double.NaN : shellMost;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"pass {ended - begun:F4} {endTicks} {longest:F4} {frames} {drawing:F4} {handOverFrame:F4} {host:F4} {moduleStart:F4} {peakAtEnd} {longestFrom} {longestTo} {shell:F4} {moduleInStart:F4} {worker:F4}"));
        return 0;
    }

    /// <summary>
    /// From the script host's line "module started: X ms loading and wiring it, Y ms in its start[, Z ms reading and
    /// loading it ahead on a worker]": the host's, the module's and the worker's seconds, NaN where there is none.
    /// </summary>
    private static (double Host, double ModuleStart, double Worker) HandOverTimes(LogCapture? log)
    {
        var line = log?.Infos.LastOrDefault(l => l.StartsWith("module started: ", StringComparison.Ordinal));
        var match = line is null ? null : HandOverLine().Match(line);
        double Seconds(string group) => match is { Success: true } && match.Groups[group].Success
            ? double.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture) / 1000 : double.NaN;
        return (Seconds("host"), Seconds("start"), Seconds("worker"));
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^module started: (?<host>[0-9.]+) ms loading and wiring it, (?<start>[0-9.]+) ms in its start(, (?<worker>[0-9.]+) ms reading and loading it ahead on a worker)?")]
    private static partial System.Text.RegularExpressions.Regex HandOverLine();

    private static long PeakResidentBytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return -1;
    }

    /// <summary>The main thread's time inside the module so far (entry calls, ticks, routine steps), in seconds, from the script host's counter.</summary>
    private static double TimeInModule() => ILManager.Instance?.TimeInModule.TotalSeconds ?? 0;

    /// <summary>Notes when a frame's work begins: the first system after the backend has read the frame's input.</summary>
    private sealed class FrameStartMark(Stopwatch clock) : ILoopSystem
    {
        public double At;
        public int Order => int.MinValue;
        public void AfterInput(EngineLoop loop) => At = clock.Elapsed.TotalSeconds;
    }

    /// <summary>Notes when the late systems run, just before the end of the frame and its drawing.</summary>
    private sealed class LateMark(Stopwatch clock) : ILoopSystem
    {
        public double At;
        public int Order => SystemOrder.Last;
        public void LateFrame(EngineLoop loop) => At = clock.Elapsed.TotalSeconds;
    }
}
