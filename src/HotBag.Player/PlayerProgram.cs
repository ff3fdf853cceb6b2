using HotBag.Engine;
using HotBag.Player.Sdk;

namespace HotBag.Player;

public static class PlayerProgram
{
    public static int Run(string[] args)
    {
        PlayerOptions options;
        try { options = PlayerOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"HotBag.Player: {e.Message}");
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }

        using var loop = new EngineLoop(new HeadlessBackend());
        SdkStandIn.Install(loop, options.Sdk);
        var boot = loop.LoadScene("boot");
        Log.Info($"player: scene {boot.Name} started ({(options.Headless ? "headless" : "window")})");
        loop.Run(options.Seconds);
        Log.Info($"player: stopped after {loop.Time.FrameCount} frames, {loop.Time.Now:0.00} s of game time");
        return 0;
    }
}
