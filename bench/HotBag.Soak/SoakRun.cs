using System.Diagnostics;
using System.Globalization;
using HotBag.Engine;
using HotBag.Player;
using HotBag.Player.Boot;

namespace HotBag.Soak;

/// <summary>
/// Plays the game headless and uncapped on the wall clock for a set time with endless
/// scripted input, starting the input once the module runs. Every sample interval it writes
/// one line to samples.csv: elapsed seconds, frames, frame-time median/99th percentile/max of
/// the interval, working set, the GC heap after a full collection, the committed GC heap, and
/// the collection counts. Lines logged at error level go to errors.log.
/// </summary>
public static class SoakRun
{
    public static int Run(string[] args)
    {
        int split = Array.IndexOf(args, "--");
        var own = split < 0 ? args : args[..split];
        var playerArgs = split < 0 ? [] : args[(split + 1)..];
        double minutes = Number(own, "--minutes", 30);
        double sampleSeconds = Number(own, "--sample-seconds", 10);
        string output = Text(own, "--out") ?? "build/soak";
        Directory.CreateDirectory(output);

        var options = PlayerOptions.Parse(playerArgs.Contains("--headless") ? playerArgs : [.. playerArgs, "--headless"]);
        using var errors = new ErrorLog(Path.Combine(output, "errors.log"));
        Log.SetSinks(errors, new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        using var session = new PlayerSession(options, new HeadlessBackend(options.Width, options.Height));
        var loop = session.Loop;
        loop.TargetFrameRate = 0;
        var wall = new Stopwatch();
        var play = new ScriptedPlay(options.Width, options.Height, () => wall.Elapsed.TotalSeconds);

        using var samples = new StreamWriter(Path.Combine(output, "samples.csv"));
        samples.WriteLine(SampleLine.Header);
        var frameTimes = new FrameHistogram();
        wall.Start();
        double nextSample = sampleSeconds, end = minutes * 60;
        long frames = 0;
        bool inputOn = false;
        while (wall.Elapsed.TotalSeconds < end && !loop.QuitRequested)
        {
            if (!inputOn && session.Watch.ModuleStarted)
            {
                loop.System<InputSystem>().Source = play;
                inputOn = true;
                Log.Info($"soak: module started after {wall.Elapsed.TotalSeconds:0.0} s; scripted input on");
            }
            long start = Stopwatch.GetTimestamp();
            loop.RunFrame();
            frameTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            frames++;
            if (wall.Elapsed.TotalSeconds < nextSample) continue;
            samples.WriteLine(SampleLine.Take(wall.Elapsed.TotalSeconds, frames, frameTimes, inputOn));
            samples.Flush();
            frameTimes.Clear();
            nextSample += sampleSeconds;
        }
        Console.WriteLine($"soak: {frames} frames in {wall.Elapsed.TotalMinutes:0.0} min, {play.Rounds} rounds of scripted input, "
            + $"{errors.Count} error lines, module {(session.Watch.ModuleStarted ? "started" : "never started")}");
        File.WriteAllText(Path.Combine(output, "run.txt"), string.Join('\n',
            $"minutes {minutes.ToString(CultureInfo.InvariantCulture)}",
            $"frames {frames}",
            $"inputRounds {play.Rounds}",
            $"moduleStarted {session.Watch.ModuleStarted}",
            $"quitByGame {loop.QuitRequested}",
            $"arguments {string.Join(' ', playerArgs)}") + "\n");
        return session.Watch.ModuleStarted ? 0 : 1;
    }

    private static double Number(string[] args, string name, double fallback) =>
        Text(args, name) is { } text ? double.Parse(text, CultureInfo.InvariantCulture) : fallback;

    private static string? Text(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}

/// <summary>Keeps every line logged at error level, from any thread, in a file and a count.</summary>
public sealed class ErrorLog : ILogSink, IDisposable
{
    private readonly StreamWriter _file;
    private readonly object _gate = new();

    public ErrorLog(string path) => _file = new StreamWriter(path) { AutoFlush = true };

    public int Count { get; private set; }

    public void Write(LogLevel level, string category, string message)
    {
        if (level != LogLevel.Error) return;
        lock (_gate)
        {
            Count++;
            _file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {message}");
        }
    }

    public void Dispose() => _file.Dispose();
}
