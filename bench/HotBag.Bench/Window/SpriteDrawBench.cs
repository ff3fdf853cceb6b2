/*
 * Compares the time the engine and a bare Raylib loop each need to move and draw the same sprites,
 * and saves medians and quartiles in milliseconds. Run first gets the headless allocation figure,
 * then opens the window, fills the engine scene through Populate and builds RawQuads on the same
 * texture. After one untimed frame of each, Measure appends every frame's time to one list per
 * side, in alternating blocks. PathOf positions the sprites on both sides, so the two loops have
 * equal work. RawQuads draws into the window the engine opened, so it is created after that window
 * and disposed before Run returns.
 */
using System.Diagnostics;
using System.Numerics;
using HotBag.Bench.Report;
using HotBag.Engine;
using HotBag.Engine.Window;
using Raylib_cs;
using RL = Raylib_cs;

namespace HotBag.Bench.Window;

/// <summary>
/// 10,000 moving sprites drawn by the engine (scene objects with a moving component and a sprite
/// renderer, one full engine frame each) against a raw Raylib-cs loop that moves and draws the
/// same 10,000 textured quads, in the same window, alternating blocks of frames. Run under a
/// display (Xvfb): "sprites [frames-per-block] [rounds]". Also reports what one headless frame of
/// the same scene allocates. The results go to "sprites.json".
/// </summary>
public static unsafe class SpriteDrawBench
{
    private const int Count = 10_000;
    private const int Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 20;
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 30;
        Log.SetSinks();
        var headlessBytes = HeadlessAllocation();
        WindowBackend window;
        // Without a display the run ends with exit code 3 and saves nothing, not even the headless
        // figure already measured.
        try { window = new WindowBackend(new WindowOptions { Width = Width, Height = Height, Title = "sprites" }); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"sprites: {e.Message}");
            return 3;
        }
        var texture = Texture.Solid(16, 16, new HotBag.Engine.Color(0.9f, 0.5f, 0.2f));
        var clock = new ManualClock();
        using var loop = new EngineLoop(window, clock);
        loop.TargetFrameRate = 0;
        Populate(texture);
        var raw = new RawQuads(texture);

        loop.Step(1.0 / 60); // uploads, first layout
        raw.Frame(0);
        double loadBefore = ResultFile.LoadAverage();
        var engineTimes = new List<double>();
        var rawTimes = new List<double>();
        // Short alternating blocks, so both sides see the same load from the rest of the machine.
        for (int round = 0; round < rounds; round++)
        {
            // The frame number carries on across blocks, so the motion does not restart: with 20
            // frames a block, i = 3 in round 2 is frame 43, drawn at 43/60 s.
            Measure(frames, i => raw.Frame(round * frames + i), rawTimes);
            Measure(frames, _ => loop.Step(1.0 / 60), engineTimes);
        }
        raw.Dispose();

        new ResultFile
        {
            Name = "sprites",
            Load = [loadBefore, ResultFile.LoadAverage()],
            Values =
            {
                ["engine.medianMs"] = Median(engineTimes), ["raw.medianMs"] = Median(rawTimes),
                ["engine.q1Ms"] = Quantile(engineTimes, 0.25), ["engine.q3Ms"] = Quantile(engineTimes, 0.75),
                ["raw.q1Ms"] = Quantile(rawTimes, 0.25), ["raw.q3Ms"] = Quantile(rawTimes, 0.75),
                ["frames"] = engineTimes.Count,
                ["headless.bytesPerFrame"] = headlessBytes,
            },
        }.Save();
        return 0;
    }

    /// <summary>
    /// Times each call separately and appends to the list, so rounds accumulate: 30 rounds of 20
    /// frames leave 600 samples.
    /// </summary>
    private static void Measure(int frames, Action<int> frame, List<double> into)
    {
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            frame(i);
            into.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    private static double Median(List<double> values) => Quantile(values, 0.5);
    /// <summary>
    /// Sorts a copy and truncates the index, without interpolation: for 600 values and q = 0.25,
    /// 0.25 * 599 = 149.75 picks index 149. An empty list makes ElementAt throw, so at least one
    /// frame and one round are needed.
    /// </summary>
    private static double Quantile(List<double> values, double q) => values.Order().ElementAt((int)(q * (values.Count - 1)));

    /// <summary>Where sprite <paramref name="i"/> is at <paramref name="time"/>: both loops use the same path.</summary>
    public static Vector2 PathOf(int i, float time)
    {
        // The base point lies in -6.2..6.19 by -3.4..3.39, and the sway adds at most 0.2, which
        // keeps centres inside the 12.8 by 7.2 units the window shows at 100 pixels a unit. For i
        // = 100 it is (6.0, 2.0).
        float x = (i * 37 % 1240) / 100f - 6.2f, y = (i * 53 % 680) / 100f - 3.4f;
        return new Vector2(x + MathF.Sin(time + i) * 0.2f, y + MathF.Cos(time * 1.3f + i) * 0.2f);
    }

    private static void Populate(Texture texture)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // Half the view height in units: 3.6 * 100 pixels is 360, half of Height, so the scale
        // equals the one RawQuads.Frame uses.
        camera.orthographicSize = 3.6f;
        var sprite = Sprite.Whole(texture, pixelsPerUnit: 100);
        for (int i = 0; i < Count; i++)
        {
            var obj = new SceneObject("s");
            obj.AddComponent<SpriteRenderer>().sprite = sprite;
            obj.AddComponent<Mover>().Index = i;
        }
    }

    /// <summary>
    /// Builds its own loop and scene, which here also holds a canvas with 20 image buttons, and
    /// disposes the loop before Run opens the window.
    /// </summary>
    private static double HeadlessAllocation()
    {
        var clock = new ManualClock();
        using var loop = new EngineLoop(new HeadlessBackend(Width, Height), clock);
        Populate(Texture.Solid(16, 16, HotBag.Engine.Color.White));
        var canvas = new SceneObject("UI", ui: true);
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 20; i++)
        {
            var b = new SceneObject("b", ui: true);
            b.Node.SetParent(canvas.Node, false);
            b.AddComponent<HotBag.Engine.Image>();
            b.AddComponent<Button>();
        }
        // These frames keep first-use allocations out of the average.
        for (int i = 0; i < 10; i++) loop.Step(1.0 / 60);
        // The counter only grows, whatever the collector frees, and covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 200;
        for (int i = 0; i < frames; i++) loop.Step(1.0 / 60);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    private sealed class Mover : Component
    {
        public int Index;
        protected override void FrameTick() => Node.Position = PathOf(Index, Time.Now);
    }

    /// <summary>The baseline: a plain array of positions moved along the same path and drawn as textured quads.</summary>
    private sealed class RawQuads : IDisposable
    {
        private readonly Vector2[] _positions = new Vector2[Count];
        private readonly Texture2D _texture;

        public RawQuads(Texture texture)
        {
            // The pixels need pinning only during the call, which uploads them to the GPU. The
            // image merely borrows that memory, so it is not unloaded.
            fixed (byte* p = texture.Pixels)
                _texture = Raylib.LoadTextureFromImage(new RL.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }

        public void Frame(int frame)
        {
            float time = frame / 60f;
            for (int i = 0; i < Count; i++) _positions[i] = PathOf(i, time);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RL.Color(48, 77, 120, 255));
            var source = new RL.Rectangle(0, 0, _texture.Width, _texture.Height);
            for (int i = 0; i < Count; i++)
            {
                var p = _positions[i];
                // World y points up and screen y down, hence the minus: (1, 2) lands at (740,
                // 160). The (8, 8) origin below centres the 16-pixel quad there.
                var dest = new RL.Rectangle(Width / 2f + p.X * 100, Height / 2f - p.Y * 100, 16, 16);
                Raylib.DrawTexturePro(_texture, source, dest, new Vector2(8, 8), 0, RL.Color.White);
            }
            Raylib.EndDrawing();
        }

        public void Dispose() => Raylib.UnloadTexture(_texture);
    }
}
